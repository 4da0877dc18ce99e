using NitroLaps.Engine.Hosting;

namespace NitroLaps.Testing;

/// <summary>Stepping the fixed clock while real answers from a loopback server arrive on other threads.</summary>
public static class NetworkSteps
{
    /// <summary>Routines still running on the host (downloads, waits, rotations).</summary>
    public static int RunningRoutines(EngineHost engine) => engine.Routines.RunningCount;

    /// <summary>
    /// Steps frames with short real pauses until the condition holds; false once <paramref name="seconds"/> of
    /// real time have passed, so a broken limit fails a test instead of hanging it.
    /// </summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition, float seconds = 20f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
                return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }
}
