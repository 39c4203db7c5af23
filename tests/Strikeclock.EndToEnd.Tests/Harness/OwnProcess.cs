using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Strikeclock.EndToEnd.Tests.Harness;

/// <summary>
/// Tests that open a window in their own code run in a child process of their own, one window per process as in
/// the game: here, once a process has closed a window, X and OpenGL now and then fail to start again in it (a
/// refused display, a failed GLFW start, or a crash inside InitWindow).
/// </summary>
public static class OwnProcess
{
    private const string ChildVariable = "STRIKECLOCK_TEST_CHILD";

    /// <summary>True inside the child, where the test's body runs.</summary>
    public static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    /// <summary>
    /// In the test runner, runs the calling test again in a child process and fails with the child's output when it
    /// fails; returns true, and the caller returns. In the child, returns false: the caller runs its body.
    /// </summary>
    public static bool RanElsewhere(Type test, [CallerMemberName] string method = "")
    {
        if (IsChild) return false;
        var display = Display.Acquire();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(OwnProcess).Assembly.Location, test.FullName!, method }) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        psi.Environment["DISPLAY"] = display;
        using var child = Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail($"{test.Name}.{method} did not end within 3 minutes in its own process.\n{output.Result}{errors.Result}");
        }
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"{test.Name}.{method} failed in its own process (exit {child.ExitCode}):\n{output.Result}{errors.Result}");
        return true;
    }

    /// <summary>The child's entry point: runs one test method and exits 0 when it passes, 1 with the failure when not.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !IsChild) return 0;
        var type = typeof(OwnProcess).Assembly.GetType(args[0]);
        var method = type?.GetMethod(args[1], BindingFlags.Public | BindingFlags.Instance);
        if (method == null) { Console.Error.WriteLine($"No test {args[0]}.{args[1]}."); return 2; }
        try
        {
            var instance = Activator.CreateInstance(type!);
            method.Invoke(instance, null);
            (instance as IDisposable)?.Dispose();
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }
}
