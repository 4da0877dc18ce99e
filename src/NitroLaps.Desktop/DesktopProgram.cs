using System.Runtime.InteropServices;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;

namespace NitroLaps.Desktop;

/// <summary>
/// One run of the desktop game: reads the command line, opens the data folder, its log and the settings
/// store, starts the game in a window or headless, and prints what was asked for at exit.
/// </summary>
internal static class DesktopProgram
{
    public const int Failure = 1;

    /// <param name="install">Registers extra scenes before the game's own (tests use it for probe scenes).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Action<EngineHost>? install = null)
    {
        var parsed = CommandLine.Parse(args, stdout);
        if (!parsed.ShouldRun)
        {
            foreach (var error in parsed.Errors)
                stderr.WriteLine($"nitrolaps: {error}");
            if (parsed.Errors.Count > 0)
                stderr.WriteLine("Run with --help to see the options.");
            return parsed.ExitCode;
        }
        var options = parsed.Options!;
        GameBoot.PrepareFirstScene(options.ToLaunchOptions());

        // The data folder must be usable before anything runs: nothing would be saved otherwise.
        DataFolderLock? folderLock = null;
        LogFile log;
        SettingsStore store;
        try
        {
            var folder = DataFolder.Resolve(options.DataDir);
            // Before the log and the store: a second copy must not touch either.
            folderLock = DataFolderLock.TryAcquire(folder);
            if (folderLock is null)
            {
                stderr.WriteLine($"nitrolaps: the game is already running with the data folder {folder}.");
                stderr.WriteLine("nitrolaps: close that copy first, or start this one with another --data-dir.");
                return Failure;
            }
            log = LogFile.Open(folder, options.Development ? stderr : null);
            try
            {
                store = SettingsStore.Open(folder, line => log.Write("[warn] " + line));
            }
            catch
            {
                log.Dispose();
                throw;
            }
        }
        catch (DataFolderException e)
        {
            folderLock?.Dispose();
            stderr.WriteLine($"nitrolaps: {e.Message}");
            stderr.WriteLine($"nitrolaps: the data folder {e.Folder} cannot be used; choose another with --data-dir.");
            return Failure;
        }

        using (folderLock)
        using (log)
        {
            using var stop = new StopSignal();
            var engineOptions = new EngineOptions
            {
                Store = store,
                Development = options.Development,
                Offline = options.Offline,
                Seed = options.EffectiveSeed,
                LogSink = log.Write,
            };
            try
            {
                return options.Headless
                    ? HeadlessRunner.Run(options, engineOptions, stop, stdout, stderr, install)
                    : WindowRunner.Run(options, engineOptions, stop, stdout, stderr, install);
            }
            catch (Exception e)
            {
                // Components' own errors are caught by the engine; this is the host itself failing.
                log.Write($"[error] The run stopped on an unexpected error: {e}");
                stderr.WriteLine($"nitrolaps: the run stopped on an unexpected error: {e.Message} (details in {log.Path})");
                return Failure;
            }
        }
    }

    /// <summary>Installs the game and opens its first scene; false (with the exit status) when it cannot start.</summary>
    public static bool StartGame(EngineHost engine, DesktopOptions options, Action<EngineHost>? install, TextWriter stderr, out int exitCode)
    {
        exitCode = 0;
        try
        {
            install?.Invoke(engine);
            GameBoot.Start(engine, options.ToLaunchOptions());
            return true;
        }
        catch (ArgumentException e) when (!engine.Scenes.IsRegistered(options.Scene ?? GameBoot.FirstScene))
        {
            var known = string.Join(", ", engine.Scenes.Registered.Order(StringComparer.Ordinal));
            if (options.Scene is not null)
            {
                stderr.WriteLine($"nitrolaps: there is no scene named '{options.Scene}' (scenes: {(known.Length > 0 ? known : "none")}).");
                exitCode = CommandLine.UsageError;
            }
            else
            {
                stderr.WriteLine($"nitrolaps: the game has no '{GameBoot.FirstScene}' scene to start with: {e.Message}");
                exitCode = Failure;
            }
            Log.Error($"Could not start: {e.Message}");
            return false;
        }
        catch (ContentException e) when (options.Config is not null && e.File == options.Config)
        {
            // A configuration file that does not parse is a bad command-line value like a missing one.
            Log.Error($"Unusable configuration file: {e.Message}");
            stderr.WriteLine($"nitrolaps: --config: {e.Message}");
            exitCode = CommandLine.UsageError;
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"The game failed to start: {e}");
            stderr.WriteLine($"nitrolaps: the game failed to start: {e.Message}");
            exitCode = Failure;
            return false;
        }
    }

    /// <summary>
    /// Opens the --record-audio file before the run, so a path that cannot be written fails at once instead of after
    /// the whole run; false (with the reason on stderr) when it cannot.
    /// </summary>
    public static bool OpenRecording(DesktopOptions options, TextWriter stderr, out AudioRecorder? recorder)
    {
        recorder = null;
        if (options.RecordAudio is null)
            return true;
        try
        {
            recorder = AudioRecorder.ToFile(options.RecordAudio);
            Log.Info($"Recording the sound to {options.RecordAudio}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            stderr.WriteLine($"nitrolaps: --record-audio: cannot write {options.RecordAudio}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The last try at saving what a failing disk refused during the run. Progress that still cannot be saved is
    /// lost when the process ends, so the exit says so on stderr and with a failure status.
    /// </summary>
    public static int SaveBeforeExit(EngineHost engine, TextWriter stderr, int status)
    {
        var store = engine.Store;
        if (!store.HasUnsavedChanges || store.SaveUnsaved())
            return status;
        Log.Error($"Progress could not be saved before exit: {store.UnsavedReason}.");
        stderr.WriteLine($"nitrolaps: your progress could not be saved ({store.UnsavedReason}); what changed since the last save is lost.");
        return status == 0 ? Failure : status;
    }

    /// <summary>What is printed on stdout after the run, in this order.</summary>
    public static void WriteExitReports(EngineHost engine, DesktopOptions options, BenchRecorder? bench, TextWriter stdout)
    {
        if (options.DumpSettings)
            stdout.WriteLine(SettingsJson.Format(engine.Store.Snapshot()));
        if (options.DumpAnalytics && Platforms.AnalyticsOf(engine) is AnalyticsService analytics)
        {
            foreach (var line in AnalyticsService.JsonLines(analytics.Log.Oldest()))
                stdout.WriteLine(line);
        }
        if (bench is not null)
            stdout.WriteLine(bench.ToJson());
        stdout.Flush();
    }
}

/// <summary>Ctrl+C and SIGTERM end the run the normal way (settings written, reports printed).</summary>
internal sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public StopSignal()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}

/// <summary>The per-frame bookkeeping both loops share: scripted button presses and when to stop.</summary>
internal sealed class RunControl
{
    private readonly EngineHost _engine;
    private readonly DesktopOptions _options;
    private readonly StopSignal _stop;
    private int _nextPress;

    public RunControl(EngineHost engine, DesktopOptions options, StopSignal stop)
    {
        _engine = engine;
        _options = options;
        _stop = stop;
    }

    /// <summary>Seconds of the run's own clock.</summary>
    public float Clock => _engine.Clock.RealTime;

    public bool PressesDone => _nextPress >= _options.Press.Count;

    /// <summary>Presses the next scripted label once a button shows it (at most one press a frame).</summary>
    public void PressPending()
    {
        if (PressesDone)
            return;
        var label = _options.Press[_nextPress];
        if (_engine.UI.FindButton(label) is null)
            return;
        if (_engine.UI.Press(label))
        {
            Log.Info($"Pressed '{label}' at {Clock:0.###} s.");
            _nextPress++;
        }
    }

    /// <summary>The scene the game needed next could not be built; the run cannot go on.</summary>
    public SceneBuildFailure? Failure => _engine.Scenes.BuildFailure;

    /// <summary>True once the game asked to quit, the time is up, a stop signal came or a scene could not be built.</summary>
    public bool ShouldStop() =>
        Failure is not null
        || _engine.Application.QuitRequested
        || _stop.Requested
        || TimeIsUp;

    /// <summary>Says on stderr why the run stopped, if a scene could not be built; the exit status to return.</summary>
    public int ReportFailure(TextWriter stderr)
    {
        if (Failure is not { } failure)
            return 0;
        stderr.WriteLine($"nitrolaps: the game cannot go on: {failure.Message}");
        return DesktopProgram.Failure;
    }

    public bool TimeIsUp => _options.QuitAfter is { } limit && Clock >= limit - 1e-4f;

    /// <summary>Seconds of the run left before --quit-after ends it; null without one.</summary>
    public float? SecondsLeft => _options.QuitAfter is { } limit ? Math.Max(0f, limit - Clock) : null;

    public bool StopRequested => _stop.Requested || _engine.Application.QuitRequested;

    public void ReportUnfinishedPresses(TextWriter stderr)
    {
        if (PressesDone)
            return;
        var left = string.Join(", ", _options.Press.Skip(_nextPress).Select(l => $"'{l}'"));
        Log.Warning($"The run ended before these buttons could be pressed: {left}");
        stderr.WriteLine($"nitrolaps: the run ended before these buttons could be pressed: {left}");
    }
}
