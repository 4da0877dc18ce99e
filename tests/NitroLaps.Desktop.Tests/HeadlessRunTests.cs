/*
 * Runs the game without a window on a temporary data folder and judges it by its exit code, its
 * output streams and the files it leaves. Most tests start a separate process through GameProcess;
 * those that need their own scenes call DesktopProgram.Run in this process and register them
 * through its callback. A store or event log that a test fills beforehand is disposed before the
 * game starts, while the lock tests hold or probe the folder on purpose. Frame counts in the log
 * follow from --quit-after at 60 frames per second.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Content;
using NitroLaps.Testing;

namespace NitroLaps.Desktop.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own class instance and so its own folder; no settings, log or lock
    /// carries over between cases.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Only builds the path. The folder is not created here, so a test that needs it before the
    /// game runs has to see to that itself.
    /// </summary>
    private string DataDir => Path.Combine(_folder.Path, "data");

    [Fact]
    public void A_timed_headless_run_prints_the_settings_as_one_json_object()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "2", "--dump-settings"]);

        // The whole run is passed as the message, so a failure shows more than a bare exit code.
        Assert.True(run.ExitCode == 0, run.ToString());
        // Assert.Single also fails on any extra line, which keeps stdout readable by a JSON
        // parser.
        var line = Assert.Single(run.StdoutLines);
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // Ordinal order does not depend on the machine's culture, so the same settings are listed
        // the same way everywhere.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);

        // What was printed is what the store holds.
        using var store = SettingsStore.Open(DataDir);
        var snapshot = store.Snapshot();
        // Compares sequences, so a missing key, an extra key or a different order fails.
        Assert.Equal(snapshot.Select(e => e.Key), keys);
        foreach (var (key, value) in snapshot)
        {
            var element = doc.RootElement.GetProperty(key);
            // Values are compared by their stored type; a new type needs its own case here to have
            // its value checked.
            switch (value)
            {
                case int i:
                    Assert.Equal(i, element.GetInt32());
                    break;
                case float f:
                    // The decimal point is what tells a float from an int in the JSON: 1f has to
                    // appear as 1.0, not 1.
                    Assert.Contains('.', element.GetRawText());
                    Assert.Equal(f, element.GetSingle());
                    break;
                case string s:
                    Assert.Equal(s, element.GetString());
                    break;
            }
        }
        Assert.True(File.Exists(Path.Combine(DataDir, "nitrolaps.log")));
    }

    /// <summary>The menu's music, recorded from a headless run: there with the music on, gone with it off.</summary>
    [Theory]
    [Trait(TestSpeed.Name, TestSpeed.Slow)]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Record_audio_writes_the_mix_of_a_headless_run_as_a_wav_file(float music, bool heard)
    {
        // The block closes the store before the game process opens the same folder.
        using (var store = SettingsStore.Open(DataDir))
        {
            store.SetFloat("music_value", music);
            store.SetFloat("sound_value", 1f);
        }
        var wav = Path.Combine(_folder.Path, "menu.wav");

        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--scene", "main_menu", "--quit-after", "3", "--record-audio", wav]);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var file = File.OpenRead(wav);
        var clip = NitroLaps.Engine.Audio.Wav.Read(file, "menu");
        Assert.Equal((2, 44_100), (clip.channels, clip.sampleRate));
        // Three seconds were asked for; the tolerance of 0.05 s is three frames of 1/60 s either
        // way.
        Assert.InRange(clip.length, 2.95f, 3.05f);
        // Drops the first third, about 1 s, so that the level is taken from the last 2 s only.
        var last = clip.samples.AsSpan(clip.samples.Length / 3).ToArray();
        // Root mean square: samples of 0.1 and -0.1 give 0.1, where a plain average would cancel
        // to 0.
        var level = Math.Sqrt(last.Select(x => (double)x * x).Average());
        // The limits lie a factor of 20 apart, so a level between them fails both cases. Silence
        // is allowed a tiny residue rather than having to be exactly zero.
        if (heard)
            Assert.True(level > 0.02, $"the recording is at {level:0.0000}");
        else
            Assert.True(level < 0.001, $"the recording is at {level:0.0000}");
    }

    [Fact]
    public void Record_audio_to_a_folder_that_does_not_exist_fails_before_the_run()
    {
        // The folders "no" and "such" are never created, so the recording has nowhere to go.
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "30", "--record-audio", Path.Combine(_folder.Path, "no", "such", "a.wav")]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("--record-audio", run.Stderr);
        // 30 s at 60 frames per second is 1800 frames, so this text would mean that the run went
        // to its end. Reading the file also requires the log to exist by the time of the failure.
        Assert.DoesNotContain("after 1800 frames", File.ReadAllText(Path.Combine(DataDir, "nitrolaps.log")));
    }

    [Fact]
    public void Dump_analytics_prints_the_events_waiting_in_the_log_as_json_lines()
    {
        Directory.CreateDirectory(DataDir);
        // A fixed UTC time makes the printed timestamps exact; the second event, one minute later,
        // must read 18:31.
        var time = new DateTime(2026, 12, 24, 18, 30, 0, DateTimeKind.Utc);
        // Disposed before the game starts, so the run finds the events already in the folder.
        using (var log = NitroLaps.Game.Platform.AnalyticsEventLog.Open(DataDir, 100, _ => { }))
        {
            log.Append("acme_Level_Start", new Dictionary<string, int> { ["level_number"] = 1 }, time);
            log.Append("acme_For_Home", new Dictionary<string, int> { ["_Ad_count"] = 4 }, time.AddMinutes(1));
        }

        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.5", "--dump-analytics"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Compares the raw text, which pins the property order, the spacing, the seven fractional
        // digits and the order in which the events were appended.
        Assert.Equal(
            [
                """{"event":"acme_Level_Start","params":{"level_number":1},"time":"2026-12-24T18:30:00.0000000Z"}""",
                """{"event":"acme_For_Home","params":{"_Ad_count":4},"time":"2026-12-24T18:31:00.0000000Z"}""",
            ], run.StdoutLines);
    }

    [Fact]
    public void Without_dump_settings_nothing_is_printed()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.5"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Stdout carries only what an option asks for, so scripts can read it without filtering.
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void The_log_is_appended_across_runs()
    {
        GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.2"]);
        // Read between the two runs, because the second run changes the same file.
        var first = File.ReadAllLines(Path.Combine(DataDir, "nitrolaps.log"));
        GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.2"]);
        var second = File.ReadAllLines(Path.Combine(DataDir, "nitrolaps.log"));

        // An empty first log would make the prefix check below pass without proving anything.
        Assert.NotEmpty(first);
        Assert.True(second.Length > first.Length);
        // The old lines must still open the file unchanged; a log that was cut or rewritten at
        // start would fail here.
        Assert.Equal(first, second.Take(first.Length));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_stops_the_run_and_is_named()
    {
        // A regular file where a parent folder is needed blocks the creation of "data" whatever
        // rights the user has, which permission bits would not do for an administrator.
        var file = Path.Combine(_folder.Path, "not-a-folder");
        File.WriteAllText(file, "a regular file");
        var dataDir = Path.Combine(file, "data");

        var run = GameProcess.Run(["--headless", "--data-dir", dataDir, "--quit-after", "1", "--dump-settings"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(dataDir, run.Stderr);
        // Settings were asked for, yet a run that fails at the start must not print part of an
        // answer.
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_exits_1_before_touching_the_store()
    {
        // This test process is the copy that is already running.
        using var running = DataFolderLock.TryAcquire(DataDir);
        // The lock is held until the method ends, so it covers the whole life of the second copy.
        Assert.NotNull(running);

        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "1", "--dump-settings"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("already running", run.Stderr);
        Assert.Contains(DataDir, run.Stderr);
        Assert.Equal("", run.Stdout);
        // Neither the store nor the log may exist: the second copy has to give up before it opens
        // either of them.
        Assert.False(File.Exists(Path.Combine(DataDir, SettingsStore.FileName)));
        Assert.False(File.Exists(Path.Combine(DataDir, "nitrolaps.log")));
    }

    [Fact]
    public void A_killed_copy_leaves_no_lock_behind()
    {
        // The time limit is far beyond what the test needs, so the kill below ends the game and
        // not a normal exit.
        using var game = GameProcess.Start(["--headless", "--data-dir", DataDir, "--quit-after", "100000"]);
        // Wait until the game holds the folder; the watchdog only keeps a broken build from hanging the run.
        var watchdog = Stopwatch.StartNew();
        while (true)
        {
            // A null probe means the game holds the folder. A successful probe is released before
            // the sleep, since keeping it would shut the game out.
            using (var probe = DataFolderLock.TryAcquire(DataDir))
            {
                if (probe is null)
                    break;
            }
            Assert.False(game.HasExited, "the game ended before it was killed");
            Assert.True(watchdog.Elapsed < TimeSpan.FromSeconds(60), "the game never took the data folder");
            Thread.Sleep(20);
        }

        // Kill only asks for the end; waiting for the exit makes sure the process is gone before
        // the lock is tried again.
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        using var after = DataFolderLock.TryAcquire(DataDir);
        Assert.NotNull(after);
    }

    [Fact]
    public void A_scene_that_cannot_be_built_stops_the_run_naming_the_file_and_field()
    {
        // The run happens in this process, so the output is caught in writers instead of pipes.
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = DesktopProgram.Run(["--headless", "--data-dir", DataDir, "--scene", "waiting room", "--quit-after", "30"], stdout, stderr,
            engine =>
            {
                // A start scene that builds without trouble, so the failure can only come from the
                // load requested below.
                engine.Scenes.Register("waiting room", _ => new GameObject("bench"));
                // The factory throws when the scene is built, not when it is registered, so the
                // error surfaces during the run.
                engine.Scenes.Register("main_menu", _ => throw new ContentException("content/cars.json", "cars[2].price", "must be above the previous car's 200"));
                engine.Scenes.LoadAsync("main_menu");
            });

        Assert.Equal(1, code);
        // The message must name the scene, the content file and the field, enough to find the
        // faulty entry.
        var said = stderr.ToString();
        Assert.Contains("main_menu", said);
        Assert.Contains("content/cars.json", said);
        Assert.Contains("cars[2].price", said);
        // It stopped at the failure rather than running on to --quit-after with no menu.
        Assert.DoesNotContain("after 1800 frames", File.ReadAllText(Path.Combine(DataDir, "nitrolaps.log")));
    }

    /// <summary>Mends the disk after some frames, as space freed by the player would.</summary>
    private sealed class DiskMender : Behaviour
    {
        public FailingDisk? Disk;
        public int AfterFrames;

        protected override void Update()
        {
            // The old value is compared and then lowered, so with 5 the sixth update mends the
            // disk. Later values are negative, so it happens once.
            if (AfterFrames-- == 0)
                Disk!.Full = false;
        }
    }

    [Theory]
    [InlineData(false, 1)] // full to the end: the exit says the progress is lost
    [InlineData(true, 0)] // space came back: the last try before exit saves it
    public void Progress_left_unsaved_by_a_full_disk_is_tried_again_at_exit(bool diskMends, int status)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = DesktopProgram.Run(["--headless", "--data-dir", DataDir, "--scene", "garage", "--quit-after", "0.5"], stdout, stderr,
            engine => engine.Scenes.Register("garage", _ =>
            {
                // The failing disk has to be in place before Save, or the coins would reach the
                // real file at once and leave nothing to retry at exit.
                var disk = FailingDisk.Under(engine.Store);
                engine.Store.Save(new SettingsBatch().SetInt("total_coins", 700));
                var root = new GameObject("garage");
                // Half a second is 30 frames, so the sixth update mends the disk well before the
                // exit.
                if (diskMends)
                    root.AddComponent(new DiskMender { Disk = disk, AfterFrames = 5 });
            }));

        Assert.Equal(status, code);
        // Opening the store anew reads what reached the disk, not what the finished run still had
        // in memory.
        using var store = SettingsStore.Open(DataDir);
        if (diskMends)
        {
            Assert.Equal(700, store.GetInt("total_coins"));
            Assert.DoesNotContain("could not be saved", stderr.ToString());
        }
        else
        {
            // The key itself must be absent; no value was written, not even a zero.
            Assert.False(store.HasKey("total_coins"));
            Assert.Contains("your progress could not be saved (the disk is full)", stderr.ToString());
        }
    }

    [Fact]
    public void Development_builds_echo_log_lines_on_stderr()
    {
        var run = GameProcess.Run(["--headless", "--development", "--data-dir", DataDir, "--quit-after", "0.2"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("starting headless", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    [Fact]
    public void Player_builds_keep_stderr_quiet()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.2"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Checks for this one log line only, because stderr may still carry real errors.
        Assert.DoesNotContain("starting headless", run.Stderr);
    }

    [Fact]
    public void Bench_prints_its_figures_as_one_json_line()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "1", "--bench"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = JsonDocument.Parse(Assert.Single(run.StdoutLines));
        var root = doc.RootElement;
        // Fixes both the names and their order, so a renamed or added figure fails here.
        Assert.Equal(["first_frame_ms", "frame_ms_p50", "frame_ms_p99", "peak_rss_mb"], root.EnumerateObject().Select(p => p.Name));
        Assert.True(root.GetProperty("first_frame_ms").GetDouble() > 0);
        // The 99th percentile can never be below the median of the same frames, whatever the speed
        // of the machine.
        Assert.True(root.GetProperty("frame_ms_p99").GetDouble() >= root.GetProperty("frame_ms_p50").GetDouble());
        Assert.True(root.GetProperty("peak_rss_mb").GetDouble() > 1);
    }

    [Fact]
    public void Settings_come_before_the_bench_line()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.5", "--bench", "--dump-settings"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(2, run.StdoutLines.Length);
        // The bench figures are the second line, so the first is left for the settings.
        using var bench = JsonDocument.Parse(run.StdoutLines[1]);
        Assert.True(bench.RootElement.TryGetProperty("frame_ms_p50", out _));
    }

    [Fact]
    public void A_label_no_button_shows_is_reported_and_the_run_still_ends_normally()
    {
        var run = GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "0.5", "--press", "No Such Button Label"]);

        // An unknown label is reported on stderr but does not change the exit code.
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("No Such Button Label", run.Stderr);
    }

    [Fact]
    public void The_headless_clock_is_the_fixed_one()
    {
        GameProcess.Run(["--headless", "--data-dir", DataDir, "--quit-after", "2"]);

        // 2 s of 1/60 s frames, however fast the machine.
        var log = File.ReadAllText(Path.Combine(DataDir, "nitrolaps.log"));
        // 2 s * 60 frames per second = 120 frames; a clock tied to real time would give a count
        // that varies with the machine.
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"after 120 frames"), log);
    }
}
