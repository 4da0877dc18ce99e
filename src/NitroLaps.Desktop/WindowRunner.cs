using System.Diagnostics;
using NitroLaps.Desktop.Graphics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Startup;
using Raylib_cs;

namespace NitroLaps.Desktop;

/// <summary>
/// Runs the game in a raylib window: input → one engine frame (wall-clock delta) → scene through every
/// camera → UI → sound, paced to the game's target frame rate.
/// </summary>
internal static class WindowRunner
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Nitro Laps";

    public static int Run(DesktopOptions options, EngineOptions engineOptions, StopSignal stop, TextWriter stdout, TextWriter stderr,
        Action<EngineHost>? install)
    {
        // The host owns the settings store from here on, whatever happens next.
        using var engine = new EngineHost(engineOptions);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && OperatingSystem.IsLinux())
        {
            stderr.WriteLine("nitrolaps: there is no display to open a window on (DISPLAY is not set); use --headless to run without one.");
            return DesktopProgram.Failure;
        }

        engine.Application.UrlOpener = new DesktopUrlOpener();
        RaylibLog.Install(engineOptions.LogSink ?? (_ => { }), options.Development);
        // The fonts are rasterised while the window opens (after the log is in place: raylib reports there).
        var fonts = new FontBook(prepareAhead: true);

        var multisampled = WantsMultisampling();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisampled ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            fonts.Dispose();
            stderr.WriteLine("nitrolaps: could not open a window (no usable display or OpenGL 3.3); use --headless to run without one.");
            Log.Error("Could not open the window.");
            return DesktopProgram.Failure;
        }
        try
        {
            return Loop(engine, options, stop, stdout, stderr, install, fonts, multisampled);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(EngineHost engine, DesktopOptions options, StopSignal stop, TextWriter stdout, TextWriter stderr,
        Action<EngineHost>? install, FontBook fonts, bool multisampled)
    {
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause, back, quit).
        Raylib.SetWindowMinSize(320, 180);
        Log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, graphics backend {Rlgl.GetVersion()}.");

        var screen = Screen.Of(engine);
        screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        using var cache = new GpuCache();
        var renderer = GlDriver.Renderer();
        Log.Info($"Drawing with {(renderer.Length > 0 ? renderer : "an unnamed OpenGL renderer")}.");
        using var scene = new SceneRenderer(cache, GlDriver.IsSoftware(renderer));
        using var ui = new UIRenderer(cache, fonts, keepPictures: !multisampled);
        fonts.LoadPrepared();
        using var audio = AudioOutput.Open(engine);
        if (!DesktopProgram.OpenRecording(options, stderr, out var recording))
            return DesktopProgram.Failure;
        using var recorder = recording;

        Log.Info($"Nitro Laps starting in a window (data in {Path.GetDirectoryName(engine.Store.DatabasePath)}).");
        if (!DesktopProgram.StartGame(engine, options, install, stderr, out var failed))
            return failed;

        var control = new RunControl(engine, options, stop);
        var bench = options.Bench ? new BenchRecorder() : null;
        var shotPending = options.Screenshot is not null;
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed.TotalSeconds;
        var vsync = false;

        while (!Raylib.WindowShouldClose())
        {
            var frameStart = wall.Elapsed.TotalSeconds;
            var delta = frameStart - last;
            last = frameStart;

            if (Raylib.IsKeyPressed(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();
            var width = Raylib.GetRenderWidth();
            var height = Raylib.GetRenderHeight();
            screen.Resize(width, height);
            InputReader.Read(engine.Input, screen);

            engine.Frame((float)delta);
            control.PressPending();
            var drawStart = wall.Elapsed.TotalSeconds;

            Raylib.BeginDrawing();
            cache.BeginFrame();
            ui.Prepare(engine);
            scene.Draw(engine, width, height, RenderScale(engine), hidden: ui.CoversWindow(screen));
            ui.Draw(engine, screen);
            if (shotPending && control.Clock >= options.ScreenshotAt)
            {
                shotPending = false;
                if (!Screenshot.Save(options.Screenshot!))
                    stderr.WriteLine($"nitrolaps: could not save the screenshot to {options.Screenshot} (see the log).");
            }
            var presentStart = wall.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            ui.AfterPresent();
            audio.Update(recorder, (float)delta);

            if (bench is not null)
            {
                var now = wall.Elapsed.TotalSeconds;
                bench.AddPhases((drawStart - frameStart) * 1000.0, (presentStart - drawStart) * 1000.0, (now - presentStart) * 1000.0);
                bench.AddDrawCalls(scene.MeshesDrawn);
                bench.AddFrame((now - frameStart) * 1000.0);
                bench.FirstFrameDone();
            }
            if (control.ShouldStop())
                break;
            var limit = GraphicsSettings.Limit(engine.Store);
            if ((limit == GraphicsSettings.VSync) != vsync)
            {
                vsync = !vsync;
                if (vsync)
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            if (limit == GraphicsSettings.Limiter)
                Pace(wall, frameStart, engine.Clock.TargetFrameRate);
        }

        if (shotPending)
        {
            Log.Warning("The run ended before the screenshot time.");
            stderr.WriteLine($"nitrolaps: the run ended at {control.Clock:0.###} s, before the screenshot time ({options.ScreenshotAt:0.###} s).");
        }
        control.ReportUnfinishedPresses(stderr);
        if (bench is not null)
            MeasureEmptyFrames(bench, wall);
        Log.Info($"Nitro Laps stopping after {engine.Clock.FrameCount} frames ({control.Clock:0.###} s).");
        DesktopProgram.WriteExitReports(engine, options, bench, stdout);
        if (control.Failure is { } failure)
            ShowFailure(failure.Message, control, wall);
        return DesktopProgram.SaveBeforeExit(engine, stderr, control.ReportFailure(stderr));
    }

    /// <summary>Frames of an empty window timed at the end of a --bench run, unpaced.</summary>
    internal const int EmptyFrames = 120;

    /// <summary>
    /// The floor of this machine's frames in this run: clearing and handing over an empty picture, the same
    /// window and display, so the game's frames can be quoted as a ratio that the machine's speed does not move.
    /// </summary>
    private static void MeasureEmptyFrames(BenchRecorder bench, Stopwatch wall)
    {
        for (var i = 0; i < EmptyFrames && !Raylib.WindowShouldClose(); i++)
        {
            var start = wall.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Raylib.EndDrawing();
            bench.AddEmptyFrame((wall.Elapsed.TotalSeconds - start) * 1000.0);
        }
    }

    /// <summary>
    /// Leaves the reason on screen until the player closes the window or presses a key, so a broken game is not
    /// just a window that vanished; --quit-after and stop signals still end it.
    /// </summary>
    private static void ShowFailure(string message, RunControl control, Stopwatch wall)
    {
        var lines = Wrap("The game cannot go on: " + message, 70);
        // The engine no longer steps, so the rest of --quit-after is counted on the wall clock.
        var left = control.SecondsLeft;
        var shown = wall.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !control.StopRequested
               && (left is null || wall.Elapsed.TotalSeconds - shown < left))
        {
            var frameStart = wall.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 24, 28, 255));
            for (var i = 0; i < lines.Count; i++)
                Raylib.DrawText(lines[i], 40, 40 + i * 30, 20, new Raylib_cs.Color(240, 240, 240, 255));
            Raylib.DrawText("Press any key or close the window to quit.", 40, 60 + lines.Count * 30, 20, new Raylib_cs.Color(170, 170, 170, 255));
            Raylib.EndDrawing();
            Pace(wall, frameStart, 30);
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.ReplaceLineEndings(" ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0)
            lines.Add(line.ToString());
        return lines;
    }

    /// <summary>
    /// The stored 3D resolution. Left to the window it is the full size: on the software rasteriser a smaller
    /// picture saved about a tenth of the processor time but no frame time (its frames are bound by the triangles
    /// issued on the main thread), and drawing through the extra picture made the menus slower.
    /// </summary>
    internal static float RenderScale(EngineHost engine)
    {
        var scale = GraphicsSettings.Scale(engine.Store);
        return scale == GraphicsSettings.AutoScale ? 1f : scale / 100f;
    }

    /// <summary>
    /// Multisampling is worth its cost only on a graphics chip: a software rasteriser (no render node to reach a
    /// GPU, or software forced) spends about a third of every frame on it. NITROLAPS_MSAA=0/1 overrides the guess.
    /// </summary>
    private static bool WantsMultisampling()
    {
        var choice = Environment.GetEnvironmentVariable("NITROLAPS_MSAA");
        if (choice is "0" or "1")
            return choice == "1";
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true")
            return false;
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Waits out the rest of the frame: sleeps while far from the deadline, then spins for precision.</summary>
    private static void Pace(Stopwatch wall, double frameStart, int targetFps)
    {
        if (targetFps <= 0)
            return;
        var deadline = frameStart + 1.0 / targetFps;
        while (true)
        {
            var left = deadline - wall.Elapsed.TotalSeconds;
            if (left <= 0)
                return;
            if (left > 0.002)
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else
                Thread.SpinWait(50);
        }
    }
}
