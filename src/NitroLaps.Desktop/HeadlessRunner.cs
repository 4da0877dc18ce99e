/*
 * Plays the game in a plain loop with no window until RunControl says to stop. Each pass steps the
 * host by one frame, gives the audio to the recorder if there is one, and then lets RunControl
 * press what is pending. After the loop the reports go to stdout, and the result of the final save
 * becomes the exit code.
 */
using System.Diagnostics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Desktop;

/// <summary>Runs the game without a window (and without touching the graphics library): fixed 1/60 s frames, back to back.</summary>
internal static class HeadlessRunner
{
    public static int Run(DesktopOptions options, EngineOptions engineOptions, StopSignal stop, TextWriter stdout, TextWriter stderr,
        Action<EngineHost>? install)
    {
        using var host = new HeadlessHost(engineOptions);
        var engine = host.Engine;
        Log.Info($"Nitro Laps starting headless (data in {Path.GetDirectoryName(engine.Store.DatabasePath)}).");
        if (!DesktopProgram.OpenRecording(options, stderr, out var recording))
            return DesktopProgram.Failure;
        // May be null: using skips a null, and the loop records through ?. for the same reason.
        using var recorder = recording;
        if (!DesktopProgram.StartGame(engine, options, install, stderr, out var failed))
            return failed;

        var control = new RunControl(engine, options, stop);
        var bench = options.Bench ? new BenchRecorder() : null;
        var watch = new Stopwatch();
        while (!control.ShouldStop())
        {
            watch.Restart();
            host.Step();
            recorder?.Record(engine.Audio, host.FrameSeconds);
            control.PressPending();
            if (bench is not null)
            {
                // Taken after the recording and the presses, so their cost counts in the frame
                // time along with the step.
                bench.AddFrame(watch.Elapsed.TotalMilliseconds);
                bench.FirstFrameDone();
            }
        }

        control.ReportUnfinishedPresses(stderr);
        Log.Info($"Nitro Laps stopping after {engine.Clock.FrameCount} frames ({control.Clock:0.###} s).");
        DesktopProgram.WriteExitReports(engine, options, bench, stdout);
        // ReportFailure runs first, as an argument, so its result is known before the save starts.
        return DesktopProgram.SaveBeforeExit(engine, stderr, control.ReportFailure(stderr));
    }
}
