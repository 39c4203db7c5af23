/*
 * Checks the test server that other tests use to play a broken service, by calling it with a plain
 * HttpClient. Each test starts a server with one kind of misbehaviour, or with a fixed answer, and
 * looks at what the client gets: a timeout, a broken connection, a body of a given size, or JSON
 * of a given shape.
 */
using System.Net;
using System.Text.Json;
using Strikeclock.TestSupport;

namespace Strikeclock.SheetService.Tests;

/// <summary>The misbehaving server really misbehaves as it says, seen from an ordinary HTTP client.</summary>
public sealed class MisbehavingServerTests
{
    /// <summary>
    /// The password is a&amp;b#c in escaped form; the server has to report the request target with
    /// the escapes still in place.
    /// </summary>
    private const string Query = "?ssid=s&sheet=Games&pass=a%26b%23c&action=GetData";

    [Fact]
    public async Task A_server_that_never_answers_keeps_the_client_waiting_until_it_gives_up()
    {
        using var server = MisbehavingServer.Start(Misbehaviour.NeverAnswer);
        using var http = new HttpClient();
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => http.GetAsync(server.ServiceAddress + Query, giveUp.Token));
        // Shows that the request did reach the server, and only once, so the timeout came from the
        // missing answer and not from a failed connection.
        Assert.Equal(["/exec" + Query], server.RequestTargets);
    }

    [Fact]
    public async Task A_reset_connection_is_a_transfer_error()
    {
        using var server = MisbehavingServer.Start(Misbehaviour.ResetConnection);
        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(server.ServiceAddress + Query));
    }

    [Fact]
    public async Task An_oversized_body_is_announced_and_sent_as_valid_json()
    {
        // Only the headers are read here, so the announced length is checked without fetching the
        // whole default body.
        using (var server = MisbehavingServer.Start(Misbehaviour.OversizedBody))
        using (var http = new HttpClient())
        using (var response = await http.GetAsync(server.ServiceAddress, HttpCompletionOption.ResponseHeadersRead))
            Assert.Equal(MisbehavingServer.DefaultOversizedBytes, response.Content.Headers.ContentLength);

        // The length has to be exact to the byte while the body still parses as an array, even at
        // 4 bytes.
        foreach (var size in new[] { 4, 1027, 200_000 })
        {
            using var server = MisbehavingServer.Start(Misbehaviour.OversizedBody, size);
            using var http = new HttpClient();
            var body = await http.GetByteArrayAsync(server.ServiceAddress);
            Assert.Equal(size, body.Length);
            Assert.Equal(JsonValueKind.Array, JsonDocument.Parse(body).RootElement.ValueKind);
        }
    }

    [Fact]
    public async Task Deep_json_is_valid_but_beyond_a_readers_depth_limit()
    {
        using var server = MisbehavingServer.Start(Misbehaviour.DeepJson);
        using var http = new HttpClient();
        var body = await http.GetStringAsync(server.ServiceAddress);
        // The reader's default limit is 64 levels. The same text parses once the limit is raised,
        // which shows that depth alone was the cause.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
        using var deep = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MisbehavingServer.DefaultDepth });
        Assert.Equal(JsonValueKind.Array, deep.RootElement.ValueKind);
    }

    /// <summary>
    /// A null body asks for the server's own object answer, and a null kind means that the text
    /// must not parse as JSON.
    /// </summary>
    [Theory]
    [InlineData(null, 200, JsonValueKind.Object)]
    [InlineData("[]", 200, JsonValueKind.Array)]
    [InlineData("Incorrect Password.", 200, null)]
    [InlineData("{}", 500, JsonValueKind.Object)]
    public async Task Fixed_answers_arrive_as_given(string? body, int status, JsonValueKind? kind)
    {
        using var server = body == null ? MisbehavingServer.Start(Misbehaviour.ObjectInsteadOfArray) : MisbehavingServer.Answering(body, status);
        using var http = new HttpClient();
        using var response = await http.GetAsync(server.ServiceAddress);
        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        if (body != null) Assert.Equal(body, text);
        if (kind == null) Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        else Assert.Equal(kind, JsonDocument.Parse(text).RootElement.ValueKind);
    }
}
