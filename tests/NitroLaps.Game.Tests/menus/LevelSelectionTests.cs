/*
 * Opens the level selection panel by itself and checks which levels are open, how the strip
 * scrolls and what its buttons report. BuildPanel has to run first: it writes the progress to the
 * store and builds the panel with callbacks that record into _started, _unlocks and _backs; Show
 * then switches the panel and runs a step. For the scrolling tests, StripX minus Offset(level) is
 * the position that brings that level to the marker. That destination is computed before Show,
 * while the strip has not moved yet.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Scenes.Menu;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>The level-selection panel alone on a canvas, opened the way the menu opens it.</summary>
public sealed class LevelSelectionTests : SceneTest
{
    private LevelSelectionParts _panel = null!;
    private readonly List<int> _started = new(), _unlocks = new();
    private int _backs;

    // The unlock offer is a rewarded video, which hides itself without a connection.
    public LevelSelectionTests()
    {
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => NitroLaps.Engine.Hosting.Reachability.ViaLocalArea;
    }

    private float StripX => _panel.Strip.anchoredPosition.X;

    /// <summary>
    /// Leaving savedPos out keeps the key absent, which is what a first visit looks like. The
    /// frames value sets how many steps the scroll takes, so tests have to step at least that often
    /// before reading its end position.
    /// </summary>
    private void BuildPanel(int levelsUnlocked, float? savedPos = null, float frames = 20f)
    {
        Store.SetInt(PlayerData.levels_unlocked, levelsUnlocked);
        if (savedPos is { } home)
            Store.SetFloat(PlayerData.SavedPos, home);
        Build(_ =>
        {
            _panel = LevelSelectionPanel.Build(UiKit.Canvas("menu canvas"), _started.Add, () => _backs++, _unlocks.Add);
            _panel.Scroll.frames = frames;
        });
        Step();
    }

    private void Show(bool on = true)
    {
        _panel.Panel.SetActive(on);
        Step();
    }

    /// <summary>How far the strip still has to go to bring a level's open button to the marker.</summary>
    private float Offset(int level) =>
        _panel.LevelButtons[level]!.GetComponent<RectTransform>()!.rect.Center.X - _panel.Com1.GetComponent<RectTransform>()!.rect.Center.X;

    /// <summary>
    /// Goes to 31, one past the last level, because that is where the offer sits once level 30 is
    /// open.
    /// </summary>
    private int[] VisibleUnlockOffers() =>
        Enumerable.Range(1, 31).Where(n => _panel.UnlockButtons[n]!.gameObject.activeInHierarchy).ToArray();

    /// <summary>
    /// With 29 unlocked, levels 1 to 29 are open, 29 pulses and 30 carries the offer. Beyond 30 the
    /// open levels stay at 30 and the offer at 31, and pulsing is 0, which matches no level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(29, 29, 29, 30)]
    [InlineData(30, 30, 30, 31)]
    [InlineData(31, 30, 0, 31)]
    [InlineData(75, 30, 0, 31)]
    public void Levels_up_to_the_unlocked_one_are_open_the_newest_pulses_and_the_next_one_offers_a_video(
        int levelsUnlocked, int open, int pulsing, int offer)
    {
        BuildPanel(levelsUnlocked);
        Show();

        for (var n = 1; n <= 30; n++)
        {
            var number = n.ToString();
            Assert.Equal(n <= open, Engine.UI.FindButton(number) is not null);
            Assert.Equal(n > open, _panel.Levels.locked_levels[n]!.activeInHierarchy);
            Assert.Equal(n == pulsing, _panel.LevelButtons[n]!.GetComponent<Animator>()!.isActiveAndEnabled);
            Assert.Equal(n == pulsing, _panel.LevelButtons[n]!.GetComponent<Button>()!.preferredFocus); // the keyboard starts there
        }
        Assert.Equal([offer], VisibleUnlockOffers());
    }

    [Fact]
    public void The_newest_level_grows_and_shrinks_while_the_others_keep_their_size()
    {
        BuildPanel(3);
        Show();

        var sizes = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            Step();
            sizes.Add(_panel.LevelButtons[3]!.GetComponent<RectTransform>()!.visualScale);
        }

        // Both ends are needed: exceeding 1.03 shows that the button grows, and falling below 1.01
        // that it does not simply stay large.
        Assert.True(sizes.Max() > 1.03f && sizes.Min() < 1.01f, string.Join(" ", sizes));
        Assert.Equal(1f, _panel.LevelButtons[2]!.GetComponent<RectTransform>()!.visualScale);
    }

    /// <summary>
    /// The rows 29 and 30 pin the boundary: the second mission opens at level 30 itself, not after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(29, false)]
    [InlineData(30, true)]
    [InlineData(31, true)]
    [InlineData(60, true)]
    public void The_second_mission_looks_open_once_its_first_level_is_reached(int levelsUnlocked, bool secondOpen)
    {
        BuildPanel(levelsUnlocked);
        Show();

        var missions = _panel.Missions;
        Assert.True(missions.mission_unlocked[0]!.activeInHierarchy);
        Assert.False(missions.mission_locked[0]!.activeInHierarchy);
        Assert.Equal(secondOpen, missions.mission_unlocked[1]!.activeInHierarchy);
        Assert.Equal(!secondOpen, missions.mission_locked[1]!.activeInHierarchy);
    }

    [Fact]
    public void Pressing_an_open_level_starts_it_while_a_locked_level_cannot_be_pressed()
    {
        BuildPanel(3);
        Show();
        // Lets the 20-frame scroll finish, so that the position read for the tap below is no
        // longer moving.
        Step(30);

        Assert.False(Engine.UI.Press("4"));
        // A locked tile must also not react to a touch, so nothing selectable may lie under its
        // centre.
        Assert.Null(Engine.UI.SelectableAt(_panel.Levels.locked_levels[4]!.GetComponent<RectTransform>()!.rect.Center));
        Assert.True(Engine.UI.Press("2"));
        Assert.Equal([2], _started);

        // A real tap on the newest level, where the strip has brought it.
        var at = _panel.LevelButtons[3]!.GetComponent<RectTransform>()!.rect.Center;
        // Pointer down and pointer up are given separate steps so that the UI sees both halves of
        // the tap.
        Engine.Input.SetPointer(at, true);
        Step();
        Engine.Input.SetPointer(at, false);
        Step();
        Assert.Equal([2, 3], _started);
    }

    [Fact]
    public void The_video_offer_and_the_back_button_reach_the_menu()
    {
        BuildPanel(5);
        Show();

        Assert.True(Engine.UI.Press("UNLOCK"));
        Assert.True(Engine.UI.Press("BACK"));

        // With five levels unlocked the offer belongs to level 6, and it reports that number
        // without starting the level.
        Assert.Equal([6], _unlocks);
        Assert.Equal(1, _backs);
        Assert.Empty(_started);
    }

    /// <summary>
    /// Up to 30 the strip goes to the newest level. With 31 or more no level counts as newest, and
    /// it goes to level 1 instead.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 10)]
    [InlineData(30, 30)]
    [InlineData(31, 1)]
    [InlineData(45, 1)]
    public void The_strip_brings_the_newest_open_level_to_the_marker(int levelsUnlocked, int shown)
    {
        BuildPanel(levelsUnlocked);
        Show();
        Step(30);

        Assert.Equal(0f, Offset(shown), 2);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(10f)]
    [InlineData(7f)]
    public void The_scroll_takes_the_set_number_of_frames_and_ends_on_the_marker(float frames)
    {
        BuildPanel(12, frames: frames);
        var destination = StripX - Offset(12);

        // The position before Show is included because the scroll already moves during the step
        // that Show runs.
        var positions = new List<float> { StripX };
        Show();
        positions.Add(StripX);
        for (var i = 0; i < 40; i++)
        {
            Step();
            positions.Add(StripX);
        }

        // Pairs each position with the following one and keeps the pairs that differ, so the count
        // is the number of steps in which the strip moved: 7 for a frames value of 7.
        var moves = positions.Zip(positions.Skip(1)).Where(p => p.Second != p.First).ToList();
        Assert.Equal((int)frames, moves.Count);
        Assert.All(moves, p => Assert.True(p.Second < p.First, "the strip turned back"));
        Assert.Equal(destination, positions[^1], 2);
    }

    [Fact]
    public void The_first_visit_stores_the_strips_home_and_hiding_puts_the_strip_back_there()
    {
        BuildPanel(12);
        var home = StripX;
        Assert.False(Store.HasKey(PlayerData.SavedPos));

        Show();
        Step(30);
        // The stored home is the position from before the scroll, not the one the strip has
        // reached by now.
        Assert.Equal(home, Store.GetFloat(PlayerData.SavedPos));
        Assert.NotEqual(home, StripX);

        Show(false);
        Assert.Equal(home, StripX);
    }

    [Fact]
    public void A_later_visit_keeps_the_stored_home_even_when_the_strip_was_left_scrolled()
    {
        BuildPanel(12, savedPos: -250f);
        // Left somewhere else, as a strip from an earlier visit might be.
        _panel.Strip.anchoredPosition = new Vector2(-600f, 0f);

        Show();
        Step(30);
        Assert.Equal(0f, Offset(12), 2);
        Show(false);

        Assert.Equal(-250f, StripX);
        Assert.Equal(-250f, Store.GetFloat(PlayerData.SavedPos));
    }

    [Fact]
    public void Dragging_the_strip_stops_the_scroll_where_the_player_holds_it()
    {
        BuildPanel(20);
        var destination = StripX - Offset(20);
        Show();
        // Together with the step in Show this makes five of the 20 frames, so the drag begins in
        // the middle of the scroll.
        Step(4);

        var grab = _panel.View.GetComponent<RectTransform>()!.rect.Center;
        Engine.Input.SetPointer(grab, true);
        Step();
        Engine.Input.SetPointer(grab + new Vector2(60f, 0f), true);
        Step();
        var held = StripX;
        Step(30);

        Assert.False(_panel.Scroll.start);
        Assert.Equal(held, StripX);
        // The destination lies to the left, so being more than 100 to its right shows that the
        // scroll was cut short.
        Assert.True(StripX > destination + 100f);
        Engine.Input.SetPointer(grab + new Vector2(60f, 0f), false);
        Step();
        // Letting go after a drag must not count as a tap on the level under the pointer.
        Assert.Empty(_started);
    }

    [Fact]
    public void Hiding_the_panel_mid_scroll_and_opening_it_again_scrolls_afresh_from_home()
    {
        BuildPanel(20);
        var home = StripX;
        // Measured from home; the second opening must end here too, which it would not if the
        // interrupted scroll left an offset behind.
        var destination = home - Offset(20);
        Show();
        Step(5);
        Show(false);
        Assert.Equal(home, StripX);

        Show();
        Step(30);
        Assert.Equal(destination, StripX, 2);
        AssertNoComponentErrors();
    }

    [Fact]
    public void Every_open_level_shows_its_race_kind()
    {
        BuildPanel(30);
        Show();

        for (var n = 1; n <= 30; n++)
        {
            var kind = LevelSelectionPanel.KindCaption(n);
            // Without this check, an empty caption could match any label with no text.
            Assert.False(string.IsNullOrEmpty(kind));
            Assert.Contains(_panel.LevelButtons[n]!.gameObject.GetComponentsInChildren<Text>(), t => t.text == kind);
        }
    }
}
