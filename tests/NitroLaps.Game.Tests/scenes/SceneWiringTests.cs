using System.Reflection;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Scenes;

/// <summary>
/// One run through every scene of the game — the startup, the main menu and its panels, a race of each level
/// type, and the loading screen a race opened first comes behind — with the host recording the tags and messages
/// used. A tag looked up must be given to some object, and a message sent must have a receiver among the
/// components the scenes place, unless the game leaves it without one on purpose (listed here with why).
/// </summary>
public sealed class SceneWiringTests(SceneWiringTests.WiredRun run) : IClassFixture<SceneWiringTests.WiredRun>
{

    /// <summary>Tags looked up (or compared with) that no object is given, and why.</summary>
    private static readonly Dictionary<string, string> TagsNobodyGives = new()
    {
        [Tags.player_fly] = "only the older placement component looks for it, and no scene places that",
        [Tags.enemy_soldier] = "the voice player's enemies-left line counts them, and a race has no enemies (it stays quiet)",
    };

    /// <summary>Messages that no placed component receives, and why.</summary>
    private static readonly Dictionary<string, string> MessagesNobodyReceives = new()
    {
        ["hide_banner"] = "where it is sent it reaches nothing, or a receiver that does nothing",
        [Messages.RaceFinished] = "the older lap system that sends it is in no shipped level; its receivers do nothing with it",
    };

    [Fact]
    public void The_run_through_every_scene_throws_nothing() => Assert.Empty(run.Errors);

    [Fact]
    public void Every_tag_looked_up_is_given_to_some_object()
    {
        var wanted = run.Log.TagsLookedUp.Union(Named(typeof(Tags)));
        var missing = wanted.Where(t => !run.Log.TagsGiven.Contains(t) && !TagsNobodyGives.ContainsKey(t)).Order();
        Assert.True(!missing.Any(), "tags looked up that nothing gives: " + string.Join(", ", missing));
        // The list shrinks as the pieces arrive: an entry that some object now has is no longer an exception.
        var given = TagsNobodyGives.Keys.Where(run.Log.TagsGiven.Contains).Order();
        Assert.True(!given.Any(), "listed as given to nothing, but given: " + string.Join(", ", given));
    }

    [Fact]
    public void Every_message_sent_has_a_receiver_among_the_placed_components()
    {
        var sent = run.Log.MessagesSent.Union(Named(typeof(Messages)));
        bool Received(string m) => run.Log.MessagesReceived.Contains(m) || run.PlacedReceivers(m);
        var missing = sent.Where(m => !Received(m) && !MessagesNobodyReceives.ContainsKey(m)).Order();
        Assert.True(!missing.Any(), "messages sent that nothing receives: " + string.Join(", ", missing));
        var received = MessagesNobodyReceives.Keys.Where(Received).Order();
        Assert.True(!received.Any(), "listed as received by nothing, but received: " + string.Join(", ", received));
    }

    [Fact]
    public void The_README_lists_the_components_no_scene_places()
    {
        var unplaced = typeof(Tags).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !run.Log.ComponentsAdded.Contains(t))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        var listed = ReadmeList();
        Assert.True(unplaced.SequenceEqual(listed),
            "not placed but not in the README: " + string.Join(", ", unplaced.Except(listed))
            + "; in the README but placed: " + string.Join(", ", listed.Except(unplaced)));
    }

    /// <summary>The class names of the README's table of components that no scene places.</summary>
    private static List<string> ReadmeList()
    {
        var lines = File.ReadAllLines(Path.Combine(SourceTree.Root, "README.md"));
        var start = Array.FindIndex(lines, l => l.StartsWith("### Components no scene places", StringComparison.Ordinal));
        Assert.True(start >= 0, "README.md has no section \"Components no scene places\"");
        return lines.Skip(start + 1)
            .TakeWhile(l => !l.StartsWith('#'))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l.Split('|')[1], @"`(\w+)`").Select(m => m.Groups[1].Value))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The values of a class's string constants.</summary>
    private static IEnumerable<string> Named(Type constants) =>
        constants.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!);

    /// <summary>The recorded run (made once for the class).</summary>
    public sealed class WiredRun : IDisposable
    {
        private readonly TempFolder _data = new();
        private readonly HeadlessHost _host;

        public WiredRun()
        {
            _host = new HeadlessHost(new EngineOptions { Store = SettingsStore.Open(_data.Path), Seed = 5, Offline = true });
            Engine.Wiring = Log;
            Engine.Application.UtcNow = () => new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
            GameBoot.Start(Engine, new LaunchOptions { Autopilot = true });

            Press("Accept");
            StepUntil(() => Engine.Scenes.Active.Name == MainMenuScene.Name, "the main menu never came");
            _host.StepSeconds(1f);
            foreach (var label in new[] { "SETTINGS", "BACK", "STORE", "BACK", "PLAY", "NEXT", "1" })
            {
                Press(label);
                _host.StepSeconds(1f);
            }
            StepUntil(() => Engine.Scenes.Active.Name == RaceScene.Name, "the race never loaded");
            Race();

            foreach (var type in Enum.GetValues<LevelType>())
            {
                GameManager.level_no = LevelCatalog.BuiltIn().Levels.First(l => l.Type == type).Number;
                Engine.Scenes.LoadNow(RaceScene.Name);
                Race();
            }
            // And a track by the sea, whose water has its own components.
            GameManager.level_no = LevelCatalog.BuiltIn().Levels.First(l => EnvironmentLook.For(l.Environment).WaterColor is not null).Number;
            Engine.Scenes.LoadNow(RaceScene.Name);
            Race();
            // And a race opened from the command line in a window, behind its own loading screen.
            Engine.Scenes.LoadNow(RaceLoadingScene.Name);
            StepUntil(() => Engine.Scenes.Active.Name == RaceScene.Name, "the race behind the loading screen never loaded");
            Race();
            Errors = Engine.ComponentErrors.Select(e => e.ToString()).ToList();
        }

        public WiringLog Log { get; } = new();

        public List<string> Errors { get; }

        private EngineHost Engine => _host.Engine;

        /// <summary>
        /// Whether a game component type the run placed has a method of that name: a receiver for the sends the
        /// run did not reach (the engine's own components, a button's Click among them, receive no game message).
        /// </summary>
        public bool PlacedReceivers(string message) =>
            Log.ComponentsAdded.Any(t => t.Assembly == typeof(Tags).Assembly && t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == message && m.GetParameters().Length <= 1));

        private void Race()
        {
            _host.StepFrames(2);
            Press("START");
            _host.StepSeconds(12f);
        }

        private void Press(string label)
        {
            StepUntil(() => Engine.UI.Press(label), $"no button reads '{label}' in {Engine.Scenes.Active.Name}");
            _host.StepFrames(1);
        }

        private void StepUntil(Func<bool> done, string failure)
        {
            if (!_host.StepUntil(done, 60 * 30))
                throw new InvalidOperationException(failure);
        }

        public void Dispose()
        {
            _host.Dispose();
            _data.Dispose();
        }
    }
}
