using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Startup;

namespace NitroLaps.Bench;

/// <summary>How one autopilot race went: the game's verdict and who crossed the finish first.</summary>
public sealed record RaceOutcome(int Level, int Car, bool Handled, bool GameWon, LineResult Line, int Lead, float Seconds)
{
    /// <summary>A win for the balance report: the player crossed the line before every rival (Stunt levels: reached the finish).</summary>
    public bool Won => Line == LineResult.First;

    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} {Car} {(Handled ? 1 : 0)} {(GameWon ? 1 : 0)} {Line} {Lead} {Seconds:0.0}");

    public static RaceOutcome Parse(string line)
    {
        var p = line.Split(' ');
        return new RaceOutcome(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture),
            p[2] == "1", p[3] == "1", Enum.Parse<LineResult>(p[4]), int.Parse(p[5], CultureInfo.InvariantCulture),
            float.Parse(p[6], CultureInfo.InvariantCulture));
    }
}

public enum LineResult
{
    /// <summary>The player never finished (or did not finish in time).</summary>
    None,

    /// <summary>Ahead of every rival at the line.</summary>
    First,

    /// <summary>Level at the line with a rival: same physics step.</summary>
    Tie,

    /// <summary>A rival crossed first.</summary>
    Beaten,
}

/// <summary>
/// One race of the balance report on a fresh headless host: the chosen car with no upgrades, the autopilot at
/// the wheel, run to the HUD's result. The finish is judged twice: by the game, and by which car crossed the
/// finish first, so a rank fault at the line shows up as a difference.
/// </summary>
public static class BalanceRace
{
    private const int FramesPerSecond = 60;

    /// <summary>The seed the report races with unless told another, so two runs of it agree.</summary>
    public const int DefaultSeed = 7;

    public static RaceOutcome Run(int level, int car, int seed) => OnFreshHost(level, car, seed, host =>
    {
        var judge = new GameObject("finish judge").AddComponent(new FinishJudge());
        var info = LevelCatalog.BuiltIn().Get(level);
        var hud = GameObject.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        // Frames, not game time: the finish slows the game down.
        var handled = hud is not null && host.StepUntil(() => hud.is_game_ended, FramesPerSecond * (int)(150f * info.Laps + 60f));
        var line = info.Type == LevelType.Stunt
            ? handled && hud!.game_status ? LineResult.First : LineResult.None
            : judge.Verdict();
        return new RaceOutcome(level, car, handled, handled && hud!.game_status, line, judge.LeadAtLine, judge.PlayerSeconds);
    });

    /// <summary>
    /// Loads the level's race with the chosen car and the autopilot on a headless host of its own (a store in a
    /// folder of its own, offline, the given seed), runs <paramref name="race"/> on it, and clears everything away.
    /// </summary>
    public static T OnFreshHost<T>(int level, int car, int seed, Func<HeadlessHost, T> race)
    {
        var dir = Path.Combine(Path.GetTempPath(), "nitrolaps-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new EngineOptions { Store = SettingsStore.Open(dir), Seed = seed, Offline = true });
            GameBoot.Install(host.Engine, new LaunchOptions { Autopilot = true });
            GameManager.level_no = level;
            game_data.Instance.ist_weapon_no = car;
            host.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
            return race(host);
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Watches the checkpoint reports after the standings keeper has counted them and notes the physics step in
    /// which each car reached the finish: the lap count on Lap levels, the finish checkpoint on Drag, Race and
    /// CheckPoints levels.
    /// </summary>
    private sealed class FinishJudge : Behaviour
    {
        private readonly Dictionary<int, int> _crossed = new();
        private WayPointManager? _standings;
        private Vehicle_LevelScript? _level;
        private int _finishAt;
        private int _step;
        private float _start = -1f;

        public int LeadAtLine { get; private set; }

        public float PlayerSeconds { get; private set; }

        protected override void OnEnable() => WayPoint.onStatusChange += Report;

        protected override void OnDisable() => WayPoint.onStatusChange -= Report;

        protected override void FixedUpdate()
        {
            _step++;
            if (_start < 0f && game_starter.is_Race_Begin)
                _start = Time.GameTime;
        }

        public LineResult Verdict()
        {
            if (!_crossed.TryGetValue(0, out var player))
                return LineResult.None;
            var rival = _crossed.Where(c => c.Key != 0).Select(c => c.Value).DefaultIfEmpty(int.MaxValue).Min();
            return rival < player ? LineResult.Beaten : rival == player ? LineResult.Tie : LineResult.First;
        }

        private void Report(int wayPointId, object car)
        {
            if (car is not GameObject carObject || carObject.GetComponent<CarStatus>() is not { } status)
                return;
            _standings ??= GameObject.FindObjectsOfType<WayPointManager>().FirstOrDefault();
            _level ??= Vehicle_LevelScript.Find();
            if (_standings is null || _level is null || _standings.carPositions.Count == 0)
                return;
            if (_finishAt == 0)
                _finishAt = FinishProgress(_level, LevelCatalog.BuiltIn().Get(GameManager.level_no));
            var c = status.car_Id;
            if (c < 0 || c >= _standings.carPositions.Count || _crossed.ContainsKey(c))
                return;
            var finished = _level.Level_Type == LevelType.Lap
                ? _standings.laps[c] >= _level.how_Many_Laps
                : _standings.carPositions[c] >= _finishAt;
            if (!finished)
                return;
            _crossed[c] = _step;
            if (c != 0)
                return;
            PlayerSeconds = Time.GameTime - Math.Max(_start, 0f);
            var best = 0;
            for (var i = 1; i < _standings.carPositions.Count; i++)
                best = Math.Max(best, _standings.carPositions[i]);
            LeadAtLine = _standings.carPositions[0] - best;
        }

        private static int FinishProgress(Vehicle_LevelScript level, LevelInfo info) => level.Level_Type switch
        {
            LevelType.Race => level.winning_WayPoint_Num,
            LevelType.Drag or LevelType.CheckPoints => info.FinishCheckpoint ?? int.MaxValue,
            _ => int.MaxValue,
        };
    }
}
