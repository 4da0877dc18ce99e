/*
 * Builds the level-selection screen in code and hands back its controls. Build lays out the
 * mission tiles, then a strip of slots wider than its view, then the hint and back button, and
 * returns the hidden panel with its controllers in a LevelSelectionParts. Each level slot holds an
 * open button and a locked tile in the same place, with an unlock offer below, and these are
 * registered in level_selection_locking's lists by level number. Presses go through WithClick,
 * which sends the click message before running the caller's callback. The lists are index-based,
 * so they must be filled in ascending order.
 */
using System.Globalization;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Race.Track;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>What the level-selection builder made, for wiring and tests.</summary>
public sealed class LevelSelectionParts
{
    /// <summary>
    /// Inactive when Build returns, so the caller has to activate it to show the screen.
    /// </summary>
    public required GameObject Panel { get; init; }

    /// <summary>The controller: open, locked and unlock looks of the level buttons.</summary>
    public required level_selection_locking Levels { get; init; }

    /// <summary>
    /// Its lists of open and locked tiles start at 0 for mission 1, unlike the level lists, where
    /// entry 0 is a null filler.
    /// </summary>
    public required mission_sel_locking Missions { get; init; }
    public required LevelSelectionScroll Scroll { get; init; }

    /// <summary>The view the strip slides in (drag, wheel, focus).</summary>
    public required ScrollStrip View { get; init; }

    /// <summary>
    /// Wider than the view; it is the View's scrolled content and the parent of all the level
    /// slots.
    /// </summary>
    public required RectTransform Strip { get; init; }

    /// <summary>Where the newest open level comes to rest.</summary>
    public required GameObject Com1 { get; init; }

    /// <summary>Open button of each level, by number (entry 0 is not a level).</summary>
    public required IReadOnlyList<Button?> LevelButtons { get; init; }

    /// <summary>Unlock-by-video button of each level, by number up to 31.</summary>
    public required IReadOnlyList<Button?> UnlockButtons { get; init; }

    public required Button Back { get; init; }
}

/// <summary>
/// Level selection: the two mission tiles, a sliding strip of the mission's 30 levels (number and race kind
/// on each open level, a padlock on locked ones, an unlock-by-video offer under the first locked one) and a
/// back button. Built hidden.
/// </summary>
public static class LevelSelectionPanel
{
    /// <summary>
    /// Taken from the locking controller, so the strip gets as many level slots as the controller
    /// counts per mission.
    /// </summary>
    public const int Levels = level_selection_locking.levels_per_mission;

    /// <summary>
    /// The card is 1160 wide and the view 1080, so placing the view at x 40 leaves the same margin
    /// on both sides.
    /// </summary>
    private const float CardX = 60, CardY = 50, CardW = 1160, CardH = 600;
    private const float ViewW = 1080, ViewH = 286;
    // Six tiles fill the view exactly.
    private const float Pad = 30, TileW = 140, TileH = 170, Gap = 36, Step = TileW + Gap, TileY = 24;

    /// <summary>
    /// Also paints the hollow of the padlock's shackle, so a padlock looks right only on a face of
    /// this colour.
    /// </summary>
    private static readonly Color LockedFace = Color.FromHex("#262f4a");

    /// <summary>
    /// The callbacks get a level number: onLevel from 1 to Levels, onUnlockByVideo from 1 to Levels
    /// + 1, because the next mission's first level can be unlocked too.
    /// </summary>
    public static LevelSelectionParts Build(GameObject canvas, Action<int> onLevel, Action onBack, Action<int> onUnlockByVideo)
    {
        var (panel, card) = UiKit.Screen(canvas, "level selection", CardX, CardY, CardW, CardH, "SELECT LEVEL");
        UiKit.CoinBadge(card, 20, 12);
        var missions = MissionTiles(card);

        var list = UiKit.Node(card, "level list", 0, 184, CardW, ViewH);
        var levels = list.AddComponent(new level_selection_locking());
        var viewGo = UiKit.Node(list, "level strip view", 40, 0, ViewW, ViewH);
        viewGo.AddComponent(new Image { color = UiKit.Night.WithAlpha(0.55f), cornerRadius = 22 });
        // The marker is a child of the view, not of the strip, so it stays put while the strip
        // slides. It has the place and size of level 1's tile in an unscrolled strip.
        var com1 = UiKit.Node(viewGo, "Com1", Pad, TileY, TileW, TileH);

        // Long enough for the last level to come to rest at the marker without the strip running out.
        var width = Math.Max(Pad + (Levels + 1) * Step - Gap + Pad, ViewW + (Levels - 1) * Step);
        // With 30 levels the tiles need 30 + 31 * 176 - 36 + 30 = 5480, but level 30 starts at
        // 5134 and must slide 5104 to reach the marker at 30, so the strip is 1080 + 5104 = 6184
        // wide.
        var stripGo = UiKit.Node(viewGo, "level strip", 0, 0, width, ViewH);
        var strip = stripGo.GetComponent<RectTransform>()!;
        var view = viewGo.AddComponent(new ScrollStrip { content = strip, horizontal = true });
        var scroll = stripGo.AddComponent(new LevelSelectionScroll { Scroll_Type = Scroll_Type.HORIZONTAL, Com1 = com1, panel = stripGo });
        // The view receives the drag, so its start is passed on to the scroll component, which
        // sits on the strip.
        view.onBeginDrag.AddListener(scroll.StartDrag);

        // The scale starts and ends at 1, so the loop repeats without a jump. One clip serves
        // every level button.
        var pulse = new AnimationClip("pulse", 1.1f) { loop = true }
            .ScaleKey(0f, 1f).ScaleKey(0.55f, 1.08f, Ease.InOut).ScaleKey(1.1f, 1f, Ease.InOut);
        var levelButtons = new Button?[Levels + 1];
        // One entry longer than levelButtons, since the next-mission tile has an unlock offer but
        // no open button.
        var unlockButtons = new Button?[Levels + 2];
        // A null in entry 0 of each list makes the index equal the level number; without it every
        // level would be off by one.
        levels.unlocked_levels.Add(null);
        levels.locked_levels.Add(null);
        levels.Reward_btns.Add(null);
        for (var n = 1; n <= Levels + 1; n++)
        {
            // Slot 1 starts at 30, the same x as the marker, and slot 7 at 30 + 6 * 176 = 1086,
            // just outside the 1080 view.
            var slot = UiKit.Node(stripGo, $"level {n}", Pad + (n - 1) * Step, TileY, TileW, 250);
            if (n <= Levels)
            {
                // Passing n as an argument gives each click handler its own number; a lambda
                // written in this loop would share the loop variable and see its final value.
                levelButtons[n] = LevelButton(slot, n, pulse, onLevel);
                levels.unlocked_levels.Add(levelButtons[n]!.gameObject);
                levels.locked_levels.Add(LockedTile(slot, n));
            }
            else
            {
                NextMissionTile(slot, n);
            }
            unlockButtons[n] = UnlockButton(slot, n, onUnlockByVideo);
            levels.Reward_btns.Add(unlockButtons[n]!.gameObject);
        }

        UiKit.Label(card, "Drag or scroll the strip to see every level", 290, 500, 580, 60, 20, UiKit.SoftInk, name: "hint");
        var back = UiKit.Button(card, "BACK", 40, 500, 220, 60, WithClick(onBack), primary: false);

        // Hidden only once the whole tree is built; nothing in this class shows it again.
        panel.SetActive(false);
        return new LevelSelectionParts
        {
            Panel = panel,
            Levels = levels,
            Missions = missions,
            Scroll = scroll,
            View = view,
            Strip = strip,
            Com1 = com1,
            LevelButtons = levelButtons,
            UnlockButtons = unlockButtons,
            Back = back,
        };
    }

    /// <summary>A short name of the level's race, or null when the level is not in the catalogue.</summary>
    public static string? KindCaption(int level)
    {
        // A level missing from the catalogue gives null, and LevelButton then leaves the kind
        // label out instead of failing.
        if (!LevelCatalog.BuiltIn().TryGet(level, out var info))
            return null;
        // Only lap races show a count: 1 gives "1 LAP" and 3 gives "3 LAPS". A type without a case
        // gives null, like an unknown level.
        return info.Type switch
        {
            LevelType.Lap => info.Laps.ToString(CultureInfo.InvariantCulture) + (info.Laps == 1 ? " LAP" : " LAPS"),
            LevelType.Drag => "DRAG",
            LevelType.Race => "RACE",
            LevelType.CheckPoints => "CHECKPOINTS",
            LevelType.Stunt => "STUNT",
            _ => null,
        };
    }

    /// <summary>
    /// Makes the open look of a level: a large number, the race kind below it when known, and a
    /// pulse animator that starts disabled.
    /// </summary>
    private static Button LevelButton(GameObject slot, int n, AnimationClip pulse, Action<int> onLevel)
    {
        var number = n.ToString(CultureInfo.InvariantCulture);
        var button = UiKit.Button(slot, number, 0, 0, TileW, TileH, WithClick(() => onLevel(n)), name: $"level {n} button", translate: false);
        // The focus starts on the newest level, which the locking picks when it shows the levels.
        button.preferredFocus = false;
        // Centred pivot so the pulse grows the button about its middle.
        button.GetComponent<RectTransform>()!.SetRect(0, 0, TileW, TileH, new Vector2(0.5f, 0.5f));
        // Fetched before the kind label is added, while the number is the only text on the button,
        // so the search cannot return the wrong one.
        var caption = button.GetComponentInChildren<Text>(includeInactive: true)!;
        caption.fontSize = 64;
        caption.GetComponent<RectTransform>()!.Stretch(bottom: 44);
        if (KindCaption(n) is { } kind)
            UiKit.Label(button.gameObject, kind, 4, 118, TileW - 8, 40, 20, UiKit.Ink.WithAlpha(0.9f), name: "kind", translate: false);
        // Disabled at first, so no level pulses until something enables its animator.
        button.gameObject.AddComponent(new Animator { defaultState = "pulse", updateMode = AnimatorUpdateMode.RealTime, enabled = false })
            .AddClip(pulse);
        return button;
    }

    /// <summary>
    /// Has the same place and size as the open button in the slot, so only one of the two should be
    /// shown at a time. Neither is hidden here; both go into the locking controller's lists.
    /// </summary>
    private static GameObject LockedTile(GameObject slot, int n)
    {
        var tile = UiKit.Panel(slot, "locked", 0, 0, TileW, TileH, LockedFace, corner: TileH / 2.6f).gameObject;
        Padlock(tile, 70, 36);
        UiKit.Label(tile, n.ToString(CultureInfo.InvariantCulture), 0, 118, TileW, 40, 28, UiKit.SoftInk.WithAlpha(0.55f),
            bold: true, name: "dim number", translate: false);
        return tile;
    }

    /// <summary>The tile after the last level: the next mission's first level, reachable only through its unlock offer.</summary>
    private static void NextMissionTile(GameObject slot, int n)
    {
        var tile = UiKit.Panel(slot, "next mission", 0, 0, TileW, TileH, LockedFace, corner: TileH / 2.6f).gameObject;
        // Sits 14 higher than on a locked level, which makes room for two lines of text below it.
        Padlock(tile, 70, 22);
        UiKit.Label(tile, "NEXT MISSION", 6, 92, TileW - 12, 30, 20, UiKit.SoftInk, bold: true, name: "next mission");
        UiKit.Label(tile, n.ToString(CultureInfo.InvariantCulture), 0, 122, TileW, 36, 26, UiKit.SoftInk.WithAlpha(0.55f),
            bold: true, name: "dim number", translate: false);
    }

    /// <summary>A padlock drawn from rounded rectangles, centred on x with its shackle's top at y.</summary>
    private static void Padlock(GameObject parent, float x, float y)
    {
        // The order matters, as later pieces cover earlier ones: the hollow cuts the shackle into
        // an arch, the body hides the arch's lower end and the keyhole lies on the body. The whole
        // lock is 76 high, from y to y + 76.
        Quiet(UiKit.Panel(parent, "padlock shackle", x - 21, y, 42, 50, UiKit.SoftInk, corner: 21));
        Quiet(UiKit.Panel(parent, "padlock hollow", x - 12, y + 9, 24, 40, LockedFace, corner: 12));
        Quiet(UiKit.Panel(parent, "padlock body", x - 30, y + 30, 60, 46, UiKit.SoftInk, corner: 9));
        Quiet(UiKit.Panel(parent, "padlock keyhole", x - 4, y + 44, 8, 16, UiKit.Night, corner: 4));
    }

    /// <summary>
    /// Makes the offer below a tile, hidden until something activates it. Its handler first calls
    /// the video component and then reports the level number to the caller.
    /// </summary>
    private static Button UnlockButton(GameObject slot, int n, Action<int> onUnlockByVideo)
    {
        // Declared ahead of the button because the handler captures it, while the component can
        // only be added once the button exists. The handler reads it when pressed, by which time
        // it is set.
        reward_video_interface? video = null;
        var button = UiKit.Button(slot, "UNLOCK", 0, 186, TileW, 52, WithClick(() =>
        {
            video?.double_coins_pressed();
            onUnlockByVideo(n);
        }), name: $"unlock {n} button");
        video = button.gameObject.AddComponent(new reward_video_interface { IsUnlockLevels = true });
        if (button.targetGraphic is Image face)
            face.color = UiKit.Gold;
        var caption = button.GetComponentInChildren<Text>(includeInactive: true)!;
        caption.color = UiKit.Night;
        caption.fontSize = 20;
        // The left inset of 32 is where the camera mark ends (26 + 6), so the caption does not run
        // over it.
        caption.GetComponent<RectTransform>()!.Stretch(left: 32, right: 4);
        // A small camera: the offer is paid with a video.
        Quiet(UiKit.Panel(button.gameObject, "video mark", 10, 19, 16, 14, UiKit.Night, corner: 3));
        Quiet(UiKit.Panel(button.gameObject, "video lens", 26, 21, 6, 10, UiKit.Night, corner: 2));
        button.gameObject.SetActive(false);
        return button;
    }

    private static mission_sel_locking MissionTiles(GameObject card)
    {
        var list = UiKit.Node(card, "mission list", 40, 80, 1080, 84);
        var missions = list.AddComponent(new mission_sel_locking());
        for (var m = 0; m < 2; m++)
        {
            // Two tiles of 520 with a step of 560 fill the list's width of 1080 exactly.
            var x = m * 560f;
            // With 30 levels in a mission the tiles read "1 - 30" and "31 - 60". This count is a
            // different constant from the one that sizes the strip, so the two must agree.
            var first = m * mission_sel_locking.levels_in_mission + 1;
            var title = m == 0 ? "MISSION 1" : "MISSION 2";
            var range = $"{first} - {first + mission_sel_locking.levels_in_mission - 1}";

            var open = UiKit.Panel(list, $"mission {m + 1} open", x, 0, 520, 84, UiKit.Accent, corner: 24).gameObject;
            UiKit.Label(open, title, 24, 6, 300, 44, 30, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "title");
            UiKit.Label(open, "LEVELS", 24, 46, 100, 30, 20, UiKit.Ink.WithAlpha(0.85f), TextAnchor.MiddleLeft, name: "levels");
            UiKit.Label(open, range, 110, 46, 200, 30, 20, UiKit.Ink.WithAlpha(0.85f), TextAnchor.MiddleLeft, name: "range", translate: false);

            var locked = UiKit.Panel(list, $"mission {m + 1} locked", x, 0, 520, 84, LockedFace, corner: 24).gameObject;
            var lockScale = UiKit.Node(locked, "padlock", 440, 0, 80, 84);
            Padlock(lockScale, 40, 4);
            UiKit.Label(locked, title, 24, 6, 300, 44, 30, UiKit.SoftInk.WithAlpha(0.6f), TextAnchor.MiddleLeft, bold: true, name: "title");
            UiKit.Label(locked, "LOCKED", 24, 46, 300, 30, 20, UiKit.SoftInk.WithAlpha(0.6f), TextAnchor.MiddleLeft, name: "locked");

            // Mission 1 starts open and mission 2 locked; both looks of each tile go into the
            // controller's lists at index m, so the pairs stay aligned.
            open.SetActive(m == 0);
            locked.SetActive(m != 0);
            missions.mission_unlocked.Add(open);
            missions.mission_locked.Add(locked);
        }
        return missions;
    }

    /// <summary>
    /// Stops a decorative image from being a pointer target, so it does not take presses meant for
    /// the button it lies on.
    /// </summary>
    private static void Quiet(Image image) => image.raycastTarget = false;

    /// <summary>
    /// Wraps a handler so that the main camera gets the click message first. Without a tagged
    /// camera the message is skipped and the action still runs.
    /// </summary>
    private static Action WithClick(Action action) => () =>
    {
        GameObject.FindWithTag(Camera.MainCameraTag)?.SendMessage(Messages.Click);
        action();
    };
}
