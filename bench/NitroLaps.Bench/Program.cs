using System.Diagnostics;
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Store;

namespace NitroLaps.Bench;

/// <summary>
/// Speed and memory figures of the engine and game, one JSON object per line:
/// {"bench": NAME, "value": NUMBER, "unit": UNIT}. Run with -c Release.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "sample-feed DIR [BASE_URL]": writes the sample cross-promotion feed and a configuration pointing at it.
        if (args.Length is 2 or 3 && args[0] == "sample-feed")
        {
            var baseUrl = args.Length == 3 ? args[2] : "http://127.0.0.1:8000/";
            NitroLaps.Game.Promo.SampleFeed.Write(args[1], NitroLaps.Game.Content.GameConfig.BuiltIn().package_id, baseUrl);
            Console.WriteLine($"Sample feed written to {args[1]}; serve that folder at {baseUrl} and start the game with --config {Path.Combine(args[1], "sample-config.json")}");
            return 0;
        }
        if (args.Length > 0 && args[0] == "balance")
            return BalanceReport.Run(Console.Out, Math.Max(1, Option(args, "--jobs") ?? Math.Clamp(Environment.ProcessorCount / 2, 1, 4)),
                Option(args, "--seed") ?? BalanceRace.DefaultSeed);
        if (args.Length is >= 2 and <= 4 && args[0] == RaceTrace.Command)
            return RaceTrace.Run(args);
        if (args.Length == 4 && args[0] == BalanceReport.RaceCommand)
            return BalanceReport.RunOne(args);
        var only = args.Length > 0 ? new HashSet<string>(args, StringComparer.Ordinal) : null;
        foreach (var (name, run) in Figures())
        {
            if (only is not null && !only.Contains(name))
                continue;
            var (value, unit) = run();
            Print(name, value, unit);
            if (name == "race_sim_speed")
            {
                foreach (var (part, partValue, partUnit) in _raceCosts)
                    Print(part, partValue, partUnit);
                Print("race_physics_floor_us", PhysicsFloor(), "us_per_frame");
            }
        }
        return 0;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"bench\": \"{name}\", \"value\": {value:0.###}, \"unit\": \"{unit}\"}}"));

    /// <summary>What a frame of the timed races cost, part by part: printed after <c>race_sim_speed</c>.</summary>
    private static readonly List<(string, double, string)> _raceCosts = new();

    /// <summary>
    /// The whole number after <paramref name="name"/>, if given. "--jobs N": races at a time; by default half the
    /// processors, at most four (the machine is shared). "--seed N": the races' random seed.
    /// </summary>
    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : null;
    }

    private static IEnumerable<(string, Func<(double, string)>)> Figures()
    {
        yield return ("engine_frame_us", EngineFrame);
        yield return ("store_write_ms", StoreWrite);
        yield return ("store_read_ns", StoreRead);
        yield return ("race_sim_speed", RaceSimSpeed);
    }

    /// <summary>
    /// Simulated seconds per wall-clock second of a headless race with eight cars, the player's on autopilot
    /// (the engine runs on one thread). The median of three races, each timed from 12 s to 72 s of race time.
    /// </summary>
    private static (double, string) RaceSimSpeed()
    {
        var dir = TempDir();
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Store = SettingsStore.Open(dir), Seed = 7, Offline = true });
            NitroLaps.Game.GameBoot.Install(host.Engine, new NitroLaps.Game.LaunchOptions { Autopilot = true });
            NitroLaps.Game.Race.GameManager.level_no = EightCarLevel();
            // Sixty race seconds take a fraction of a wall second, far too little for the tiered JIT to finish its
            // work, so whole races are run until enough wall time has passed, as the other figures do.
            var warm = Stopwatch.StartNew();
            long ignored = 0;
            while (warm.Elapsed < TimeSpan.FromSeconds(3))
                TimeRace(host, ref ignored);
            var samples = new double[3];
            var costs = host.Engine.Costs;
            costs.Reset();
            long allocated = 0;
            for (var i = 0; i < samples.Length; i++)
                samples[i] = TimeRace(host, ref allocated);
            var frames = Math.Max(1, costs.Frames);
            double total = 0;
            _raceCosts.Clear();
            foreach (var part in Enum.GetValues<FrameCosts.Part>())
            {
                var us = costs.MicrosecondsPerFrame(part);
                if (part != FrameCosts.Part.Queries)
                    total += us;
                _raceCosts.Add(("race_" + Snake(part.ToString()) + "_us", us, "us_per_frame"));
                if (part != FrameCosts.Part.Queries)
                    _raceCosts.Add(("race_" + Snake(part.ToString()) + "_bytes", costs.BytesPerFrame(part), "bytes_per_frame"));
            }
            _raceCosts.Insert(0, ("race_frame_us", total, "us_per_frame"));
            _raceCosts.Add(("race_queries_per_frame", (double)costs.QueryCount / frames, "count"));
            _raceCosts.Add(("race_alloc_bytes_per_frame", (double)allocated / frames, "bytes"));
            return (Median(samples), "sim_s_per_s");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Loads the race afresh, runs through the start and a few seconds of racing, then times a minute, adding
    /// the bytes it allocated and (in the frame costs) where its frames spent their time.
    /// </summary>
    private static double TimeRace(HeadlessHost host, ref long allocated)
    {
        var costs = host.Engine.Costs;
        host.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        host.StepSeconds(12f);
        var gameStart = host.Engine.Clock.GameTime;
        var wall = Stopwatch.StartNew();
        // The frame costs read the clock about twenty times a frame: the speed is timed without them.
        host.StepSeconds(60f);
        var speed = (host.Engine.Clock.GameTime - gameStart) / wall.Elapsed.TotalSeconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        costs.Enabled = true;
        host.StepSeconds(20f);
        costs.Enabled = false;
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return speed;
    }

    private static string Snake(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(c) : c.ToString()));

    private static int EightCarLevel()
    {
        var levels = NitroLaps.Game.Race.Track.LevelCatalog.BuiltIn();
        for (var n = 1; n <= levels.Count; n++)
        {
            if (levels.Get(n).AiCars.Count >= 7)
                return n;
        }
        return levels.Count;
    }

    /// <summary>Median microseconds per headless frame with 1,000 components that each have a per-frame call.</summary>
    private static (double, string) EngineFrame()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("bench", _ =>
        {
            for (var i = 0; i < 1000; i++)
                new GameObject("spinner " + i).AddComponent<Spinner>();
        });
        host.Engine.Scenes.LoadNow("bench");
        // Warm up long enough for the tiered JIT to replace the first, unoptimised code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1.5))
            host.StepFrames(50);
        var samples = new double[2000];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        return (Median(samples), "us");
    }

    /// <summary>
    /// The physics library's step of a world holding one box, in microseconds a frame like the race's parts: the
    /// fixed cost of every step (mostly the walk of its pair table), which no change to the race can lower.
    /// </summary>
    private static double PhysicsFloor()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("floor", _ => new GameObject("ground").AddComponent<BoxCollider>());
        host.Engine.Scenes.LoadNow("floor");
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1))
            host.StepSeconds(1f);
        var costs = host.Engine.Costs;
        costs.Reset();
        costs.Enabled = true;
        host.StepSeconds(20f);
        costs.Enabled = false;
        return costs.MicrosecondsPerFrame(FrameCosts.Part.PhysicsStep);
    }

    /// <summary>Median milliseconds of one durable settings write.</summary>
    private static (double, string) StoreWrite()
    {
        var dir = TempDir();
        try
        {
            using var store = SettingsStore.Open(dir);
            for (var i = 0; i < 50; i++)
                store.SetInt("warm", i);
            var samples = new double[500];
            for (var i = 0; i < samples.Length; i++)
            {
                var t = Stopwatch.GetTimestamp();
                store.SetInt("total_coins", i);
                samples[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            }
            return (Median(samples), "ms");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Nanoseconds of one cached settings read (mean over a batch, median over batches).</summary>
    private static (double, string) StoreRead()
    {
        var dir = TempDir();
        try
        {
            using var store = SettingsStore.Open(dir);
            for (var i = 0; i < 200; i++)
                store.SetInt("key_" + i, i);
            const int batch = 10_000;
            long sink = 0;
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(1))
                sink += ReadBatch(store, batch);
            var samples = new double[200];
            for (var s = 0; s < samples.Length; s++)
            {
                var t = Stopwatch.GetTimestamp();
                sink += ReadBatch(store, batch);
                samples[s] = Stopwatch.GetElapsedTime(t).TotalNanoseconds / batch;
            }
            GC.KeepAlive(sink);
            return (Median(samples), "ns");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static long ReadBatch(SettingsStore store, int count)
    {
        long sum = 0;
        for (var i = 0; i < count; i++)
            sum += store.GetInt("key_17");
        return sum;
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nitrolaps-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double Median(double[] samples)
    {
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void Update() => _angle += Time.DeltaTime;
    }
}
