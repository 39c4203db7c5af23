using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Options;

namespace Strikeclock.SheetService;

/// <summary>Puts the service together: settings, database, limits, the request forms and the pictures.</summary>
public static class SheetServiceHost
{
    /// <summary>Where requests go; the root answers them too, for an address given without a path.</summary>
    public const string RequestPath = "/exec";
    public const string PicturesPath = "/pictures";
    /// <summary>Answers 200 "Healthy" while the database answers (and, on SQLite, is still the file the service opened), else 503 "Unhealthy".</summary>
    public const string HealthPath = "/health";
    public const string DefaultAddress = "http://127.0.0.1:5080";

    /// <summary>Builds the service, prepares its database (and imports the sheet file) and starts listening.</summary>
    public static async Task<WebApplication> StartAsync(string[] args, Action<WebApplicationBuilder>? adjust = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(args);
        adjust?.Invoke(builder);
        // Listen on loopback unless told otherwise (--urls or Urls).
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(DefaultAddress);

        var options = builder.Configuration.GetSection(SheetServiceOptions.Section).Get<SheetServiceOptions>() ?? new SheetServiceOptions();
        options.Validate();
        var root = builder.Environment.ContentRootPath;
        var sheetFilePath = string.IsNullOrWhiteSpace(options.SheetFile) ? null : Path.GetFullPath(options.SheetFile, root);
        var sheetFile = sheetFilePath == null ? null : SheetFile.Load(sheetFilePath, options.StatisticsSheet);
        var picturesFolder = string.IsNullOrWhiteSpace(options.PicturesFolder) ? null : Path.GetFullPath(options.PicturesFolder, root);
        if (picturesFolder != null && !Directory.Exists(picturesFolder))
            throw new SheetServiceException($"The pictures folder {picturesFolder} does not exist (Sheet:PicturesFolder; empty serves no pictures).");

        KeepRequestAddressesOutOfTheLog(builder.Services);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = options.MaxRequestLineBytes;
            k.Limits.MaxRequestHeadersTotalSize = options.MaxHeaderBytes;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
        });
        builder.Services.AddRateLimiter(r => LimitPerAddress(r, options));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new PassPhrase(options.PassPhrase));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<SheetStore>(services => OpenStore(builder.Configuration, options, root, services.GetRequiredService<ILogger<SheetStore>>()));
        builder.Services.AddSingleton<SheetRequests>();
        builder.Services.AddSingleton(services => new ReplayChecker(options, root, services.GetRequiredService<ILogger<ReplayChecker>>()));
        builder.Services.AddSingleton<BestTimeRequests>();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealth>("database");

        var app = builder.Build();
        try
        {
            var store = app.Services.GetRequiredService<SheetStore>();
            try
            {
                await store.InitialiseAsync(sheetFile, options.StatisticsSheet, ct);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                throw new SheetServiceException($"The {store.Description} cannot be prepared: {e.Message}", e);
            }

            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Strikeclock.SheetService");
            app.Use(AnswerFaults(log));
            app.UseRateLimiter();
            app.Use(RefuseLargeBodies(options.MaxBodyBytes, options.MaxReplayBytes));
            if (picturesFolder != null)
                app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(picturesFolder), RequestPath = PicturesPath });
            var requests = app.Services.GetRequiredService<SheetRequests>();
            app.MapGet("/", requests.Handle);
            app.MapGet(RequestPath, requests.Handle);
            app.MapHealthChecks(HealthPath);
            app.Services.GetRequiredService<ReplayChecker>();   // its content is checked at the start, not at the first replay
            var best = app.Services.GetRequiredService<BestTimeRequests>();
            app.MapPost(BestTimeRequests.Path + "/{level:int}", best.Submit).RequireRateLimiting(SubmitPolicy);
            app.MapGet(BestTimeRequests.Path + "/{level:int}", best.Read);
            app.MapGet(BestTimeRequests.Path + "/{level:int}/ghost", best.Ghost);

            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            log.LogInformation("Sheet service listening on {Addresses}; requests at {Path}, pictures at {Pictures}/, health check at {Health}.",
                string.Join(", ", addresses ?? []), RequestPath, PicturesPath, HealthPath);
            log.LogInformation("Data: {Database}; sheet file: {SheetFile}; pictures folder: {Folder}.", store.Description,
                sheetFile == null ? "none" : $"{sheetFilePath} (spreadsheet \"{sheetFile.SpreadsheetId}\", {sheetFile.Sheets.Count} sheets, {sheetFile.RowCount} rows)",
                picturesFolder ?? "none");
            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The first address the service listens on ("http://127.0.0.1:5080").</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    private static SheetStore OpenStore(IConfiguration configuration, SheetServiceOptions options, string root, ILogger log)
    {
        var postgres = configuration.GetConnectionString(SheetServiceOptions.ConnectionStringName);
        if (!string.IsNullOrWhiteSpace(postgres)) return new PostgresSheetStore(postgres);
        var path = string.IsNullOrWhiteSpace(options.SqlitePath) ? DefaultSqlitePath() : Path.GetFullPath(options.SqlitePath, root);
        return new SqliteSheetStore(path, log);
    }

    /// <summary>A fault of the database.</summary>
    private static bool IsDatabaseFault(Exception e) => e is DatabaseUnavailableException or DbException or TimeoutException;

    /// <summary>
    /// What no request form foresaw: a database that fails, or a fault of the service's own. The client gets a
    /// status and a line of text, never an exception's text or stack trace (in Development neither: a client has no
    /// use for them, and the framework's error page would send both); the log gets one line naming the exception.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> AnswerFaults(ILogger log) => async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client is gone; there is no one to answer.
        }
        catch (Exception e)
        {
            bool database = IsDatabaseFault(e);
            int status = database ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "(unknown)";
            // The path only: the query holds the pass phrase.
            log.Log(e is DatabaseUnavailableException ? LogLevel.Warning : LogLevel.Error,
                "Answered {Status} to {Address} for {Path}: {Fault}", status, address, SheetRequests.Printable(context.Request.Path.Value ?? ""),
                SheetRequests.Printable(e is DatabaseUnavailableException ? e.Message : $"{e.GetType().Name}: {e.Message}"));
            if (context.Response.HasStarted)
            {
                context.Abort();
                return;
            }
            context.Response.Clear();
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(database
                ? "The service's database cannot answer now; the service's log says why."
                : "The service could not answer this request; the service's log says why.");
        }
    };

    /// <summary>The health check: the database answers a look at each table (SQLite: through the writer, on the file it opened).</summary>
    private sealed class DatabaseHealth(SheetStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                await store.CheckAsync(ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (IsDatabaseFault(e))
            {
                // Its message goes to the log (one line); the answer says only "Unhealthy".
                return HealthCheckResult.Unhealthy(SheetRequests.Printable(e.Message));
            }
        }
    }

    /// <summary>$XDG_DATA_HOME/strikeclock/sheetservice/sheet.db (default ~/.local/share/...).</summary>
    public static string DefaultSqlitePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "strikeclock", "sheetservice", "sheet.db");
    }

    /// <summary>The limit of best times per address: each costs a replay's check.</summary>
    public const string SubmitPolicy = "submit";

    private static void LimitPerAddress(RateLimiterOptions r, SheetServiceOptions options)
    {
        r.AddPolicy(SubmitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(Client(context.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.SubmitPermits,
            Window = TimeSpan.FromSeconds(options.RateLimitWindowSeconds),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
            RateLimitPartition.GetFixedWindowLimiter(Client(context.Connection.RemoteIpAddress), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.RateLimitPermits,
                Window = TimeSpan.FromSeconds(options.RateLimitWindowSeconds),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        r.OnRejected = async (rejected, ct) =>
        {
            var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : options.RateLimitWindowSeconds;
            rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await rejected.HttpContext.Response.WriteAsync($"Too many requests from this address; try again in {seconds} s.", ct);
        };
    }

    /// <summary>The address a client is counted under: IPv4 as it is, IPv6 by its /64 network (one subscriber's block).</summary>
    public static IPAddress Client(IPAddress? address)
    {
        if (address == null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private static Func<HttpContext, RequestDelegate, Task> RefuseLargeBodies(long maxBytes, long maxReplayBytes) => (context, next) =>
    {
        var length = context.Request.ContentLength;
        bool chunked = context.Request.Headers.TransferEncoding.Count > 0;
        // A replay comes with a best time: it has a limit of its own, and its reader stops at that limit.
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.Path.StartsWithSegments(BestTimeRequests.Path))
        {
            if (context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = maxReplayBytes + 1;
            return next(context);
        }
        if (length > maxBytes || (chunked && length == null))
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            context.Response.Headers.Connection = "close";
            context.Response.ContentType = "text/plain; charset=utf-8";
            return context.Response.WriteAsync($"The request body is larger than {maxBytes} bytes; the requests of this service carry none.");
        }
        return next(context);
    };

    /// <summary>
    /// The server's own request log writes whole addresses, pass phrase included. Its categories are held at
    /// warnings whatever the settings say, for every log provider: these rules are added last and are the most
    /// specific ones, so they win over any rule from the configuration.
    /// </summary>
    private static void KeepRequestAddressesOutOfTheLog(IServiceCollection services)
    {
        string[] categories = ["Microsoft.AspNetCore.Hosting.Diagnostics", "Microsoft.AspNetCore.Server.Kestrel"];
        services.PostConfigure<LoggerFilterOptions>(filters =>
        {
            var providers = filters.Rules.Select(r => r.ProviderName).Distinct().ToList();
            if (!providers.Contains(null)) providers.Add(null);
            filters.Rules.RemoveAll(r => r.CategoryName != null && categories.Any(c => r.CategoryName.StartsWith(c, StringComparison.OrdinalIgnoreCase)));
            foreach (var provider in providers)
                foreach (var category in categories)
                    filters.Rules.Add(new LoggerFilterRule(provider, category, LogLevel.Warning, null));
        });
    }
}

file static class RuleListExtensions
{
    public static void RemoveAll(this IList<LoggerFilterRule> rules, Func<LoggerFilterRule, bool> match)
    {
        for (int i = rules.Count - 1; i >= 0; i--) if (match(rules[i])) rules.RemoveAt(i);
    }
}
