/*
 * Starts the game under the dotnet host for tests that look at it from outside. Run waits for the
 * exit and hands back code and output as a ProcessRun, whose ToString serves as a failure message;
 * Start returns at once and leaves the process to the caller. Both fail the test straight away if
 * the game's assembly is not there.
 */
using System.Diagnostics;
using System.Text;

namespace NitroLaps.Desktop.Tests;

public sealed record ProcessRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so a trailing line break or a carriage return
    /// does not count as output.
    /// </summary>
    public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Runs the built game (NitroLaps.dll, copied beside this test assembly) as a child process.</summary>
public static class GameProcess
{
    public static string GamePath => System.IO.Path.Combine(AppContext.BaseDirectory, "NitroLaps.dll");

    /// <summary>Starts the game without waiting for it; its output is not read.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        Assert.True(File.Exists(GamePath), $"The game is not built beside the tests: {GamePath}");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        start.ArgumentList.Add(GamePath);
        // ArgumentList quotes each argument itself, so paths with spaces need no care from the
        // caller.
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Waits 120 seconds unless told otherwise. Entries in environment are laid over the inherited
    /// variables, and a null value removes one.
    /// </summary>
    public static ProcessRun Run(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string?>? environment = null)
    {
        Assert.True(File.Exists(GamePath), $"The game is not built beside the tests: {GamePath}");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(GamePath);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                    start.Environment.Remove(k);
                else
                    start.Environment[k] = v;
            }
        }
        using var process = Process.Start(start)!;
        // Both pipes are read while the game runs. Waiting for the exit first could hang, because
        // a child blocks once a pipe it writes to is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(120)))
        {
            // Child processes are killed too: one left alive could hold the error pipe open, and
            // reading stderr.Result below would then not return.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit in time.\n{stderr.Result}");
        }
        process.WaitForExit();
        return new ProcessRun(process.ExitCode, stdout.Result, stderr.Result);
    }
}
