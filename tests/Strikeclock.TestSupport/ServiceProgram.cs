using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Strikeclock.TestSupport;

/// <summary>
/// A built web program (such as the sheet service) run as its own process on a free loopback port, as a person
/// would start it. Its output is kept; <see cref="Stop"/> ends it the way Ctrl+C does.
/// </summary>
public sealed partial class ServiceProgram : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output;

    private ServiceProgram(Process process, StringBuilder output, Uri address)
    {
        _process = process;
        _output = output;
        Address = address;
    }

    /// <summary>Where it listens, with a trailing slash ("http://127.0.0.1:41234/").</summary>
    public Uri Address { get; }

    public int ProcessId => _process.Id;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// Runs <c>dotnet PROGRAM --urls URLS ARGS</c> with these environment variables (null removes one) and waits for
    /// its "Now listening on" line; throws with its output when it ends or stays silent instead. The default address
    /// lets the system pick a free port; a caller whose data must name the address picks one first.
    /// </summary>
    public static ServiceProgram Start(string program, IEnumerable<string> arguments, IDictionary<string, string?> environment, string urls = "http://127.0.0.1:0")
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--urls", urls }.Concat(arguments)) psi.ArgumentList.Add(a);
        // The program's start-up line must show, whatever else the caller quietens.
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (key, value) in environment)
            if (value == null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;

        var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started");
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Collect(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            var m = ListeningLine().Match(line);
            if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        }
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var first = Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromMinutes(2))).GetAwaiter().GetResult();
        if (first != listening.Task)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            string text;
            lock (output) text = output.ToString();
            process.Dispose();
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not start listening:\n{text}");
        }
        return new ServiceProgram(process, output, listening.Task.Result);
    }

    /// <summary>Asks the program to stop (SIGTERM), waits for it and returns its exit code.</summary>
    public int Stop()
    {
        if (!_process.HasExited)
        {
            kill(_process.Id, 15);
            if (!_process.WaitForExit(TimeSpan.FromMinutes(1))) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();   // the last lines of output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
