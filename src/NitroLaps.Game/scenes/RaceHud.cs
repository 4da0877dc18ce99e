/*
 * Assembles the race's whole interface on one canvas: badges, standings, item buttons, start
 * panel, countdown, pause and end panels, store and loading screen. Build creates the canvas with
 * its InGameGUI first, then runs one helper per area. The helpers share a Parts object: each
 * stores there what callers need, and connects buttons to InGameGUI methods and widgets to
 * InGameGUI fields, which is how the running race reaches them. Panels that open later are left
 * inactive at the end of their helper. The order of the helpers matters, because some read what
 * earlier ones stored.
 */
using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Analytics;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes.Menu;

namespace NitroLaps.Game.Scenes;

/// <summary>The race's interface: the HUD object, the start panel with its flag, and the countdown.</summary>
public static class RaceHud
{
    /// <summary>
    /// Handles to the built interface. The fields are declared null! and hold real objects only
    /// once the helper that owns them has run, so a helper must not read a field that a later
    /// helper fills.
    /// </summary>
    public sealed class Parts
    {
        public GameObject Hud = null!;
        public InGameGUI Gui = null!;
        public GameObject StartPanel = null!;
        public Button StartButton = null!;
        public GameObject Flag = null!;
        /// <summary>
        /// This is the inner holder with the Animator and the countdown script, not the wrapper
        /// around it; activating it is what brings the countdown up.
        /// </summary>
        public GameObject Countdown = null!;
        public Text LevelLabel = null!;
        public GameObject PauseButton = null!;
        public GameObject PausePanel = null!;
        public GameObject SuccessPanel = null!;
        public GameObject FailPanel = null!;
        public GameObject RateCheck = null!;
        public GameObject RatePanel = null!;
        public GameObject SharePanel = null!;
        public GameObject ShareAddedCoins = null!;
        public GameObject DoubledPanel = null!;
        /// <summary>
        /// LoadingPanel and Loading belong together: the first is the game object that carries the
        /// second.
        /// </summary>
        public GameObject LoadingPanel = null!;
        public loading_text Loading = null!;
        public store_item_controller Items = null!;
        public Button MedicButton = null!;
        public Button AirStrikeButton = null!;
        public Button GrenadeButton = null!;
        public Button ResumeButton = null!;
        public StorePanelParts Store = null!;
        public NotEnoughCoinsParts Nec = null!;
        public SaveProblemNotice SaveNotice = null!;
        public Speedometer Speedometer = null!;
        public LapTimes LapTimes = null!;
        public NitroDisplay Nitro = null!;
        public ItemUseEffect ItemEffect = null!;
        /// <summary>
        /// The same Text object as gui.fail_time, exposed here as well so that callers can reach it
        /// without the GUI component.
        /// </summary>
        public Text FailTime = null!;
        public curveMove SuccessSlide = null!;
        public GameObject FpsDisplay = null!;
    }

    /// <summary>
    /// BuildKeys has to follow the widget, item and pause helpers, since it reads PauseButton,
    /// ResumeButton and the three item buttons from parts. Panels made later are later children of
    /// the canvas, so the loading screen comes after the race and end panels, and only the save
    /// notice and the frame rate follow it.
    /// </summary>
    public static Parts Build(bool showFps = false)
    {
        var parts = new Parts();
        var canvas = UiKit.Canvas("race canvas", sortOrder: 10);
        canvas.tag = Tags.ingamegui;
        parts.Hud = canvas;
        // Every helper below writes into this component's fields or lists, or passes its methods
        // as button actions, directly or through parts, so it has to exist before the first of
        // them runs.
        parts.Gui = canvas.AddComponent(new InGameGUI());
        canvas.AddComponent(new GameManager());

        // Level badge, top left.
        UiKit.Panel(canvas, "level badge", 20, 20, 170, 52, UiKit.Card, corner: 26).raycastTarget = false;
        UiKit.Label(canvas, "LEVEL", 36, 20, 80, 52, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "level caption");
        parts.LevelLabel = UiKit.Label(canvas, "1", 110, 20, 64, 52, 30, UiKit.Gold, TextAnchor.MiddleCenter, bold: true, name: "level number");

        BuildRaceWidgets(canvas, parts);
        BuildSpeedAndLapTimes(canvas, parts);
        BuildItemButtons(canvas, parts);
        BuildItemEffects(canvas, parts);
        BuildStartPanel(canvas, parts);
        BuildCountdown(canvas, parts);
        BuildPausePanel(canvas, parts);
        BuildSuccessPanel(canvas, parts);
        BuildFailPanel(canvas, parts);
        BuildRatePrompts(canvas, parts);
        BuildStore(canvas, parts);
        BuildLoadingPanel(canvas, parts);
        BuildKeys(canvas, parts);
        parts.SaveNotice = SaveNotice.Place(canvas);
        BuildFpsDisplay(canvas, parts, showFps);
        return parts;
    }

    /// <summary>The gamepad buttons of the three items, by item (1 med kit, 2 air strike, 3 grenade); south is the nitrous.</summary>
    public static readonly IReadOnlyList<(Key Key, PadButton Pad, string Caption)> ItemKeys = new[]
    {
        (Key.Num1, PadButton.LeftShoulder, "1 · LB"),
        (Key.Num2, PadButton.RightShoulder, "2 · RB"),
        (Key.Num3, PadButton.North, "3 · Y"),
    };

    /// <summary>
    /// The race without a mouse. Menus use focus and Enter like every screen; the keys steer while the race runs,
    /// so the race's own buttons take shortcuts instead of focus: Escape closes the panel on top and otherwise pauses,
    /// P or the gamepad's start button pause and resume, 1-3 use the items.
    /// </summary>
    private static void BuildKeys(GameObject canvas, Parts parts)
    {
        // GetComponent is asserted non-null because BuildRaceWidgets stored the game object of a
        // Button; putting another kind of object in PauseButton would fail here.
        var pause = parts.PauseButton.GetComponent<Button>()!;
        var keys = canvas.AddComponent(new ButtonKeys());
        // Pause and resume share one binding, so the same key serves both directions without a
        // flag for the current state being kept here.
        keys.Bind(Key.P, PadButton.Start, pause, parts.ResumeButton);
        // The order must match ItemKeys, because the loop pairs the two by index: index 0 is item
        // 1, the med kit, with Num1 and the left shoulder button.
        var items = new[] { parts.MedicButton, parts.AirStrikeButton, parts.GrenadeButton };
        for (var i = 0; i < items.Length; i++)
            keys.Bind(ItemKeys[i].Key, ItemKeys[i].Pad, items[i]);
        // The braces after backCaptions add RESUME to the list the component already holds instead
        // of replacing it. RESUME is needed because the pause panel has no BACK or CLOSE button
        // for Escape to press.
        canvas.AddComponent(new MenuBackKey
        {
            backCaptions = { "RESUME" },
            onNothingToClose = () =>
            {
                // Escape arrives here when no panel could be closed. The check keeps it from
                // pausing while the pause button cannot be reached, and Click takes the same route
                // as a pointer press, so the pause logic stays in one place.
                if (pause.gameObject.Host.UI.IsReachable(pause))
                    pause.Click();
            },
        });
    }

    /// <summary>
    /// Builds the card shown before the race and the flag beside it. The START button gets an empty
    /// action here and is handed out through parts, so whoever starts the race has to add a
    /// listener to it.
    /// </summary>
    private static void BuildStartPanel(GameObject canvas, Parts parts)
    {
        var panel = UiKit.Node(canvas, "start panel", 0, 0, 1280, 720);
        var card = UiKit.Panel(panel, "card", 440, 430, 400, 190, UiKit.Card, corner: 28).gameObject;
        UiKit.Label(card, "Ready to race?", 20, 16, 360, 44, 30, UiKit.Ink, bold: true, name: "start heading");
        UiKit.Label(card, "Arrows or WASD to drive · Shift for nitrous", 20, 58, 360, 30, 17, UiKit.SoftInk, name: "start hint");
        parts.StartButton = UiKit.Button(card, "START", 90, 100, 220, 66, () => { }, primary: true);
        panel.AddComponent(new BannerHandlerScript());
        // The card's top is at 430, so an offset of 420 takes it to 850, below the 720 high
        // screen. No default state is named on this Animator, so code that plays the clip depends
        // on the name "reverse".
        var slide = new AnimationClip("reverse", 0.6f).OffsetKey(0f, 0, 0).OffsetKey(0.6f, 0, 420, Ease.In);
        panel.AddComponent(new Animator()).AddClip(slide);
        parts.StartPanel = panel;

        // The flag is a child of the canvas, not of the start panel, so the panel's slide does not
        // carry it away and it can wave by itself. Its eight by five cells of 20 cover 160 by 100.
        var flag = UiKit.Node(canvas, "racing flag", 560, 110, 160, 110);
        BuildChequers(flag, 8, 5, 20);
        // The first and last keys are both 0, so the flag begins and ends upright and the clip can
        // be played again without a jump.
        var wave = new AnimationClip("wave", 1.2f)
            .RotationKey(0f, 0f).RotationKey(0.2f, -12f, Ease.InOut).RotationKey(0.5f, 12f, Ease.InOut)
            .RotationKey(0.8f, -12f, Ease.InOut).RotationKey(1.1f, 8f, Ease.InOut).RotationKey(1.2f, 0f);
        flag.AddComponent(new Animator()).AddClip(wave);
        parts.Flag = flag;
    }

    /// <summary>
    /// Draws a chequered cloth from single panels, with a pole at its left edge. Nothing in it
    /// takes pointer input, so it cannot block a button that lies beneath it.
    /// </summary>
    private static void BuildChequers(GameObject parent, int columns, int rows, float cell)
    {
        // With 5 rows of 20 the pole is 160 long and runs from -10 to 150, so it sticks out 10
        // above the cloth and 50 below it.
        UiKit.Panel(parent, "pole", -8, -10, 6, rows * cell + 60, UiKit.SoftInk).raycastTarget = false;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                // Neighbours differ by one in x + y, so the shades alternate both ways: square (0,
                // 0) is dark, (1, 0) and (0, 1) are light, (1, 1) is dark again.
                var dark = (x + y) % 2 == 0;
                UiKit.Panel(parent, "square", x * cell, y * cell, cell, cell, dark ? UiKit.Night : UiKit.Ink).raycastTarget = false;
            }
        }
    }

    /// <summary>
    /// Both the scaling pivot and the label's position are derived from this height, so changing it
    /// moves the number and the point it bursts from together.
    /// </summary>
    private const float CountdownMiddleY = 320f;

    /// <summary>
    /// Builds the 3, 2, 1, GO! sequence as a single animation clip whose events drive the scripts
    /// on the holder. The clip sets the timing, so the moment the race starts is decided here and
    /// not in a timer elsewhere.
    /// </summary>
    private static void BuildCountdown(GameObject canvas, Parts parts)
    {
        // The countdown removes its parent when it is over, so it sits in a wrapper of its own.
        var wrapper = UiKit.Node(canvas, "countdown root", 0, 0, 1280, 720);
        var holder = UiKit.Node(wrapper, "countdown", 0, 0, 1280, 720);
        // Each number bursts in about its own middle, where it stands.
        holder.GetComponent<RectTransform>()!.SetRect(0, 0, 1280, 720, new Vector2(0.5f, CountdownMiddleY / 720f));
        // The label runs from 200 to 440 in height and from 440 to 840 across, so its middle is
        // (640, 320), exactly the pivot set above.
        var number = UiKit.Label(holder, "3", 440, CountdownMiddleY - 120, 400, 240, 200, UiKit.Gold, bold: true, name: "countdown number");
        number.raycastTarget = false;
        holder.AddComponent(new CountdownDisplay { label = number });
        holder.AddComponent(new AudioSource());
        holder.AddComponent(new audiopausecsharp { isMusic = false });
        holder.AddComponent(new Level_Start_Countdown
        {
            three = RaceSounds.Three(),
            two = RaceSounds.Two(),
            one = RaceSounds.One(),
            go_go = RaceSounds.Go(),
        });
        // Events call their handlers by name, so renaming show_text, PlaySFX, Start_Race or
        // destroy_ means changing these strings too; the compiler will not notice a mismatch.
        // PlaySFX takes 3, 2 and 1 for the numbers and 4 for GO!. Start_Race fires together with
        // GO! at 3 s, so the race is already running during the last 0.8 s of the display.
        var count = new AnimationClip("count", 3.8f)
            .EventAt(0f, "show_text", "3").EventAt(0f, "PlaySFX", 3)
            .EventAt(1f, "show_text", "2").EventAt(1f, "PlaySFX", 2)
            .EventAt(2f, "show_text", "1").EventAt(2f, "PlaySFX", 1)
            .EventAt(3f, "show_text", "GO!").EventAt(3f, "PlaySFX", 4).EventAt(3f, "Start_Race")
            .EventAt(3.8f, "destroy_");
        // Each beat gets a pair of keys: for t = 1 the scale is 1.6 at 1 s and back to 1 at 1.25
        // s. The times must stay the same as those of the show_text events, or the burst no longer
        // lands on the new number.
        foreach (var t in new[] { 0f, 1f, 2f, 3f })
            count.ScaleKey(t, 1.6f).ScaleKey(t + 0.25f, 1f, Ease.Out);
        // The fade ends at 3.8 s, the moment destroy_ fires, so the display is fully transparent
        // when it is removed.
        count.AlphaKey(3f, 1f).AlphaKey(3.8f, 0f);
        holder.AddComponent(new Animator { defaultState = "count" }).AddClip(count);
        // The holder goes inactive only after its components and clip are in place; the wrapper
        // itself stays active, so activating the holder alone is enough to show the countdown.
        holder.SetActive(false);
        parts.Countdown = holder;
    }

    // ---- race widgets: timer, laps, standings, NOS, reset, pause, wrong-way warning ----

    private static void BuildRaceWidgets(GameObject canvas, Parts parts)
    {
        // The texts assigned to gui fields below are the ones that change during the race;
        // captions and badges are not kept, because they stay as built.
        var gui = parts.Gui;

        UiKit.Panel(canvas, "timer badge", 540, 20, 200, 64, UiKit.Card, corner: 30).raycastTarget = false;
        UiKit.Label(canvas, "TIME", 540, 22, 200, 20, 15, UiKit.SoftInk, bold: true, name: "timer caption").raycastTarget = false;
        gui.timerText = UiKit.Label(canvas, "0:0", 540, 38, 200, 44, 32, UiKit.Ink, bold: true, name: "race timer");

        // Wide enough for the caption in every language ("VUELTA", "RUNDE", "TOUR").
        UiKit.Panel(canvas, "lap badge", 20, 84, 200, 52, UiKit.Card, corner: 26).raycastTarget = false;
        UiKit.Label(canvas, "LAP", 34, 84, 90, 52, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "lap caption");
        gui.current_Lap = UiKit.Label(canvas, "0", 122, 84, 40, 52, 30, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: "current lap", translate: false);
        UiKit.Label(canvas, "/", 162, 84, 16, 52, 26, UiKit.SoftInk, bold: true, name: "lap slash");
        gui.total_Laps = UiKit.Label(canvas, "3", 178, 84, 36, 52, 26, UiKit.Ink, TextAnchor.MiddleLeft, bold: true, name: "total laps", translate: false);

        // Eight rows of 30 plus 6 above and below give a height of 252, so the card ends at 148 +
        // 252 = 400. The item buttons' key caps are placed to stay below that edge.
        var standings = UiKit.Node(canvas, "standings", 20, 148, 220, 8 * 30 + 12);
        var card = UiKit.Panel(standings, "standings card", 0, 0, 220, 8 * 30 + 12, UiKit.Card, corner: 18);
        card.raycastTarget = false;
        var fit = new StandingsCard { card = card.GetComponent<RectTransform>() };
        for (var i = 0; i < 8; i++)
        {
            var row = UiKit.Node(standings, "standings row " + (i + 1), 0, 6 + i * 30, 220, 30);
            UiKit.Label(row, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 10, 0, 28, 30, 18,
                i == 0 ? UiKit.Gold : UiKit.SoftInk, TextAnchor.MiddleRight, bold: true, name: "rank").raycastTarget = false;
            var line = UiKit.Label(row, "", 48, 0, 164, 30, 18, UiKit.Ink, TextAnchor.MiddleLeft, name: "standings line " + (i + 1));
            line.raycastTarget = false;
            // Lines are added from first place to eighth, so an index in player_Names is the rank
            // less one. StandingsCard receives the rows in the same order, along with the card
            // behind them.
            gui.player_Names.Add(line);
            fit.rows.Add(row);
        }
        standings.AddComponent(fit);

        var pause = UiKit.Button(canvas, "II", 880, 24, 64, 56, gui.paused_btn_pressed, primary: false, name: "pause button");
        pause.navigable = false;
        parts.PauseButton = pause.gameObject;

        // The NOS button is the readiness light above the nitro pad; the pad does the boosting.
        var nos = UiKit.Button(canvas, NitroDisplay.Ready, 1100, 356, 150, 44, () => { }, primary: true, name: "nos button");
        // The button cannot be pressed or focused, so its empty action is never reached by a
        // click; it only shows the state that NitroDisplay writes into its caption.
        nos.interactable = false;
        nos.navigable = false;
        gui.NOS_Button = nos;
        parts.Nitro = BuildNitroDisplay(canvas, nos);

        var reset = UiKit.Button(canvas, "RESET", 1130, 296, 120, 44, ResetPlayerCar, primary: false, name: "reset button");
        reset.navigable = false;
        gui.RefreshBtn = reset.gameObject;

        // These go away as a group when the GUI works through its list. The speedometer, the lap
        // times and the item holders are added by later helpers, so the list must be appended to
        // and never replaced. The timer, lap and level badges are not put in it here.
        gui.objs_to_disable.AddRange(new[] { pause.gameObject, nos.gameObject, reset.gameObject, standings });

        var wrong = UiKit.Node(canvas, "wrong direction panel", 440, 150, 400, 80);
        UiKit.Panel(wrong, "wrong way plate", 0, 0, 400, 80, Color.FromHex("#c23a2bee"), corner: 24).raycastTarget = false;
        UiKit.Label(wrong, "WRONG WAY!", 0, 0, 400, 80, 40, UiKit.Ink, bold: true, name: "wrong way text").raycastTarget = false;
        wrong.SetActive(false);
        gui.Wrong_Direction_Panel = wrong;
    }

    /// <summary>The label of the NOS button follows the nitrous; an orange glow lines the screen while it burns.</summary>
    private static NitroDisplay BuildNitroDisplay(GameObject canvas, Button nos)
    {
        // Four strips make a frame: the top and bottom ones span the full width and the side ones
        // run only from 14 to 706. That way the half-transparent strips do not overlap and darken
        // the corners.
        var glow = UiKit.Node(canvas, "nitro glow", 0, 0, 1280, 720);
        var orange = Color.FromHex("#ff7a1a55");
        UiKit.Panel(glow, "glow top", 0, 0, 1280, 14, orange).raycastTarget = false;
        UiKit.Panel(glow, "glow bottom", 0, 706, 1280, 14, orange).raycastTarget = false;
        UiKit.Panel(glow, "glow left", 0, 14, 14, 692, orange).raycastTarget = false;
        UiKit.Panel(glow, "glow right", 1266, 14, 14, 692, orange).raycastTarget = false;
        glow.SetActive(false);
        // This relies on UiKit.Button naming its text "caption". First throws if no text has that
        // name, so a rename there shows up as soon as the interface is built.
        var label = nos.gameObject.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.name == "caption");
        return canvas.AddComponent(new NitroDisplay { label = label, glow = glow });
    }

    /// <summary>Speed at the bottom centre, under the car; lap times beside the race timer.</summary>
    private static void BuildSpeedAndLapTimes(GameObject canvas, Parts parts)
    {
        // With a width of 140, x = 570 centres the badge on 640, and its lower edge at 706 leaves
        // 14 free below.
        var speed = UiKit.Node(canvas, "speedometer", 570, 626, 140, 80);
        UiKit.Panel(speed, "speedometer badge", 0, 0, 140, 80, UiKit.Card, corner: 28).raycastTarget = false;
        var reading = UiKit.Label(speed, "0", 0, 4, 140, 48, 40, UiKit.Ink, bold: true, name: "speed", translate: false);
        reading.raycastTarget = false;
        UiKit.Label(speed, "KM/H", 0, 50, 140, 24, 16, UiKit.SoftInk, bold: true, name: "speed unit").raycastTarget = false;
        parts.Speedometer = speed.AddComponent(new Speedometer { speed_text = reading });

        var laps = UiKit.Node(canvas, "lap times", 318, 20, 210, 64);
        UiKit.Panel(laps, "lap times badge", 0, 0, 210, 64, UiKit.Card, corner: 26).raycastTarget = false;
        UiKit.Label(laps, "LAP", 18, 4, 90, 28, 15, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "lap time caption").raycastTarget = false;
        var current = UiKit.Label(laps, "0:00.0", 96, 4, 98, 28, 20, UiKit.Ink, TextAnchor.MiddleRight, bold: true, name: "lap time", translate: false);
        UiKit.Label(laps, "BEST", 18, 32, 90, 28, 15, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "best lap caption").raycastTarget = false;
        var best = UiKit.Label(laps, LapTimes.NoLapYet, 96, 32, 98, 28, 20, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: "best lap", translate: false);
        // The link goes both ways: LapTimes reads from the GUI component it is given, and the GUI
        // gets LapTimes back on the next line. Neither looks the other up, so both assignments are
        // needed.
        parts.LapTimes = laps.AddComponent(new LapTimes { gui = parts.Gui, current_text = current, best_text = best });
        parts.Gui.lap_times = parts.LapTimes;
        parts.Gui.objs_to_disable.AddRange(new[] { speed, laps });
    }

    // ---- the show of a used item: it does nothing to the race, but the player sees it was spent ----

    private static void BuildItemEffects(GameObject canvas, Parts parts)
    {
        // Builds one overlay per item and registers it under the item's number with a list of
        // moves. A move gives the start and end offset, the start and end scale, and the start and
        // end time for one rectangle; the offsets are relative to where the rectangle is laid out
        // here, so Vector2.Zero means its own place.
        var effect = canvas.AddComponent(new ItemUseEffect());
        RectTransform Rect(GameObject o) => o.GetComponent<RectTransform>()!;
        Text Caption(GameObject root, string text, Color color)
        {
            var caption = UiKit.Label(root, text, 340, 130, 600, 80, 56, color, bold: true, name: "effect caption");
            caption.raycastTarget = false;
            return caption;
        }

        // Repair: a green glow round the screen and the med kit swelling over the car.
        var repair = UiKit.Node(canvas, "repair effect", 0, 0, 1280, 720);
        var green = Color.FromHex("#3ad16a66");
        // The strips are 24 thick, and the side ones are 672 high because 24 + 672 + 24 = 720, so
        // the corners are covered once only.
        foreach (var (x, y, w, h) in new[] { (0f, 0f, 1280f, 24f), (0f, 696f, 1280f, 24f), (0f, 24f, 24f, 672f), (1256f, 24f, 24f, 672f) })
            UiKit.Panel(repair, "repair glow", x, y, w, h, green).raycastTarget = false;
        var kit = StorePanel.Icon(repair, 1, 590, 230, 100);
        var repaired = Caption(repair, "REPAIRED!", Color.FromHex("#7cf29c"));
        effect.Add(1, repair, new()
        {
            new(Rect(kit), Vector2.Zero, new Vector2(0, -30), 0.3f, 1.2f, 0f, 0.4f),
            new(Rect(repaired.gameObject), new Vector2(0, 30), Vector2.Zero, 0.6f, 1f, 0.1f, 0.5f),
        });

        // Air strike: three bombs fall in a row, then the flashes of their blasts.
        var strike = UiKit.Node(canvas, "air strike effect", 0, 0, 1280, 720);
        var moves = new List<ItemUseEffect.Move>();
        // The bombs stand at x = 470, 600 and 730. Each blast is 160 wide and starts 62 to the
        // left, so its centre is x + 18, which is also the centre of the 36 wide bomb; in height
        // both are centred on 280.
        for (var i = 0; i < 3; i++)
        {
            var x = 470 + i * 130;
            var bomb = UiKit.Panel(strike, "bomb", x, 250, 36, 60, Color.FromHex("#2b2f3a"), corner: 18).gameObject;
            bomb.GetComponent<Image>()!.raycastTarget = false;
            var blast = UiKit.Panel(strike, "blast", x - 62, 200, 160, 160, Color.FromHex("#ffb02ecc"), corner: 80).gameObject;
            blast.GetComponent<Image>()!.raycastTarget = false;
            // Each bomb starts 0.08 after the one before and its blast begins the moment it lands:
            // the second falls from 0.08 to 0.48 and flashes from 0.48 to 0.78.
            var start = i * 0.08f;
            moves.Add(new(Rect(bomb), new Vector2(0, -420), Vector2.Zero, 1f, 1f, start, start + 0.4f));
            moves.Add(new(Rect(blast), Vector2.Zero, Vector2.Zero, 0.1f, 1.3f, start + 0.4f, start + 0.7f));
        }
        var strikeCaption = Caption(strike, "AIR STRIKE!", UiKit.Gold);
        moves.Add(new(Rect(strikeCaption.gameObject), new Vector2(0, -40), Vector2.Zero, 1.3f, 1f, 0f, 0.3f));
        effect.Add(2, strike, moves);

        // Grenade: thrown from the item buttons in an arc to the road ahead, then one big burst.
        var grenade = UiKit.Node(canvas, "grenade effect", 0, 0, 1280, 720);
        // The icon, the burst and its core are laid out around the same centre, (640, 270), so the
        // explosion opens where the throw ends. Moving one of them means moving all three.
        var thrown = StorePanel.Icon(grenade, 3, 610, 240, 60);
        var burst = UiKit.Panel(grenade, "burst", 550, 180, 180, 180, Color.FromHex("#ff7a1acc"), corner: 90).gameObject;
        burst.GetComponent<Image>()!.raycastTarget = false;
        var core = UiKit.Panel(grenade, "burst core", 595, 225, 90, 90, Color.FromHex("#fff1a8e6"), corner: 45).gameObject;
        core.GetComponent<Image>()!.raycastTarget = false;
        var grenadeCaption = Caption(grenade, "GRENADE!", Color.FromHex("#ffb02e"));
        // The throw begins at 610 - 470 = 140 across and 240 + 200 = 440 down, level with the item
        // buttons. Burst and core start at 0.4, when it lands, and the core is done at 0.65,
        // before the burst at 0.75.
        effect.Add(3, grenade, new()
        {
            new(Rect(thrown), new Vector2(-470, 200), Vector2.Zero, 0.8f, 0.5f, 0f, 0.4f),
            new(Rect(burst), Vector2.Zero, Vector2.Zero, 0.1f, 1.4f, 0.4f, 0.75f),
            new(Rect(core), Vector2.Zero, Vector2.Zero, 0.1f, 1.2f, 0.4f, 0.65f),
            new(Rect(grenadeCaption.gameObject), new Vector2(0, -40), Vector2.Zero, 1.3f, 1f, 0.35f, 0.6f),
        });

        parts.ItemEffect = effect;
        parts.Gui.item_effect = effect;
    }

    /// <summary>
    /// The car is looked up at each press, so the interface can be built before there is a car. If
    /// no player car or no CarStatus is found, the press does nothing.
    /// </summary>
    private static void ResetPlayerCar() =>
        Minimap_Cam_Script.FindPlayerCar()?.GetComponent<CarStatus>()?.Reset_In_Middle();

    // ---- items: med kit, air strike and grenade buttons, their controller and the store ----

    private static void BuildItemButtons(GameObject canvas, Parts parts)
    {
        // The controller is created and given to the GUI before the buttons, whose actions are GUI
        // methods. The buttons stand 78 apart, the width of a key cap (66 + 12), so neighbouring
        // caps touch without overlapping.
        var gui = parts.Gui;
        parts.Items = canvas.AddComponent(new store_item_controller());
        gui.store_controller = parts.Items;
        canvas.AddComponent(new store());

        // Between the standings and the steering pad, clear of the minimap and the pedals.
        parts.MedicButton = ItemButton(canvas, gui, 1, 24, value_type.medic, gui.medi_kit_pressed);
        parts.AirStrikeButton = ItemButton(canvas, gui, 2, 102, value_type.airstrike, gui.air_strike_pressed);
        parts.GrenadeButton = ItemButton(canvas, gui, 3, 180, value_type.grenade, gui.grenade_pressed);
    }

    /// <summary>
    /// Builds one round item button with its key cap, icon and remaining count. The item number
    /// starts at 1 and must be 1 to 3, because it also picks the entry in ItemKeys; x is the left
    /// edge on the canvas, while the row's height is fixed here.
    /// </summary>
    private static Button ItemButton(GameObject canvas, InGameGUI gui, int item, float x, value_type count, Action pressed)
    {
        // The key caps sit above the buttons, below the standings card of a full eight-car field (it ends at 400).
        const float y = 442, size = 66;
        // The holder gathers button, cap and count so they can be hidden as one. The cap sits at
        // -30, outside the holder, and covers 412 to 436 on the canvas.
        var holder = UiKit.Node(canvas, "item " + item, x, y, size + 14, size + 14);
        var button = UiKit.Button(holder, "", 0, 0, size, size, pressed, primary: false, name: "item button " + item);
        button.navigable = false;
        ((Image)button.targetGraphic!).cornerRadius = size / 2;
        // The item's keys on a cap above it; key names read the same in every language.
        UiKit.Panel(holder, "key cap", 0, -30, size + 12, 24, UiKit.Card, corner: 12).raycastTarget = false;
        UiKit.Label(holder, ItemKeys[item - 1].Caption, 0, -30, size + 12, 24, 16, UiKit.Gold, bold: true, name: "item keys", translate: false)
            .raycastTarget = false;
        StorePanel.Icon(button.gameObject, item, 13, 13, size - 26);
        // The badge overlaps the button's lower right corner. Neither it nor its label takes
        // pointer input, so a press on that corner still reaches the button.
        UiKit.Panel(holder, "count badge", size - 24, size - 16, 38, 28, UiKit.Gold, corner: 14).raycastTarget = false;
        var label = UiKit.Label(holder, "0", size - 24, size - 16, 38, 28, 20, UiKit.Night, bold: true, name: "item count", translate: false);
        label.raycastTarget = false;
        // show_values keeps the label at the stored count of the given type, so no code in this
        // class has to refresh it after an item is used or bought.
        label.gameObject.AddComponent(new show_values { type = count, text = label });
        // The holder is listed, not the button, since hiding the button alone would leave its cap
        // and count on the screen.
        gui.objs_to_disable.Add(holder);
        return button;
    }

    /// <summary>
    /// The store and the panel for missing coins are made together because the store needs a
    /// reference to that panel to open it. They are built after the end panels, so they can be
    /// opened over them.
    /// </summary>
    private static void BuildStore(GameObject canvas, Parts parts)
    {
        var store = StorePanel.Build(canvas, inRace: true);
        var nec = NotEnoughCoinsPanel.Build(canvas);
        store.Store.nec_panel = nec.Panel;
        parts.Gui.store_panel = store.Panel;
        parts.Store = store;
        parts.Nec = nec;
    }

    // ---- pause panel ----

    private static readonly string[] LayoutNames = { "BUTTONS", "TILT", "WHEEL", "JOYSTICK" };

    /// <summary>
    /// Builds the pause dialog with its RESUME, RESTART and HOME buttons, the two sound switches
    /// and the choice of on-screen controls. It stores ResumeButton, which BuildKeys later binds to
    /// the pause key.
    /// </summary>
    private static void BuildPausePanel(GameObject canvas, Parts parts)
    {
        var gui = parts.Gui;
        var (panel, card) = UiKit.Dialog(canvas, "pause panel", 360, 140, 560, 440, "PAUSED");
        UiKit.PopIn(card);
        parts.ResumeButton = UiKit.Button(card, "RESUME", 150, 80, 260, 62, gui.resume_pressed, primary: true);
        UiKit.Button(card, "RESTART", 40, 160, 230, 54, gui.restart_btn_pressed, primary: false);
        UiKit.Button(card, "HOME", 290, 160, 230, 54, gui.home_btn_pressed, primary: false);

        // The variable is declared before the button is made because the click action refers to
        // the button itself. The lambda reads the variable when it runs, and by then the
        // assignment has been done.
        Button music = null!;
        music = UiKit.Button(card, "MUSIC ON", 40, 232, 230, 50, () => gui.music_clicked(music.gameObject), primary: false, name: "music toggle");
        music.gameObject.AddComponent(new toggle_caption { on = "MUSIC ON", off = "MUSIC OFF" });
        Button sound = null!;
        sound = UiKit.Button(card, "SOUND ON", 290, 232, 230, 50, () => gui.sound_clicked(sound.gameObject), primary: false, name: "sound toggle");
        // sound_toggle tells the two captions apart: it is set here and left at its default on the
        // music button, so each follows its own setting.
        sound.gameObject.AddComponent(new toggle_caption { on = "SOUND ON", off = "SOUND OFF", sound_toggle = true });

        UiKit.Label(card, "CONTROLS", 0, 300, 560, 36, 20, UiKit.SoftInk, bold: true, name: "controls caption");
        for (var i = 0; i < LayoutNames.Length; i++)
        {
            // The copy gives each button its own number. A lambda that used i itself would see its
            // value after the loop, 4, whichever button was pressed.
            var index = i;
            var x = 24 + i * 130;
            UiKit.Button(card, LayoutNames[i], x, 340, 120, 50, () => ChooseLayout(index), primary: false, name: "layout " + LayoutNames[i]);
            // The tick is 40 wide and starts 40 in, so it is centred under its 120 wide button.
            var tick = UiKit.Panel(card, "control tick " + i, x + 40, 398, 40, 10, UiKit.Gold, corner: 5).gameObject;
            tick.GetComponent<Image>()!.raycastTarget = false;
            tick.SetActive(false);
            // Ticks are added in layout order, so the index in control_ticks is the same number
            // that ChooseLayout passes on. Reordering LayoutNames would change what each number
            // means.
            gui.control_ticks.Add(tick);
        }
        panel.SetActive(false);
        gui.pause_panel = panel;
        parts.PausePanel = panel;
    }

    /// <summary>
    /// The starter object is found by name at the moment of the press; if it or its component is
    /// missing, the choice is dropped without an error.
    /// </summary>
    private static void ChooseLayout(int index) =>
        GameObject.Find("game_starter")?.GetComponent<game_starter>()?.setcarControls(index);

    // ---- end panels ----

    private static void BuildSuccessPanel(GameObject canvas, Parts parts)
    {
        // Builds the win dialog and, after it, the share and doubled-coins dialogs that open on
        // top of it. The result texts go to gui fields to be filled when the race ends.
        var gui = parts.Gui;
        var (panel, card) = UiKit.Dialog(canvas, "level success panel", 300, 70, 680, 580, "LEVEL COMPLETE");
        gui.victory_Position = Row(card, "POSITION", 80, "1ST");
        gui.timeTaken = Row(card, "TIME", 130, "0:0");
        gui.game_end_total_coins = Row(card, "COINS EARNED", 180, "0");
        var total = Row(card, "TOTAL COINS", 230, "0");
        // Unlike the three rows above, the balance is not handed to the GUI; show_values fills it
        // from the stored coins, so it also follows a bonus paid while the panel is open.
        total.gameObject.AddComponent(new show_values { type = value_type.coins, text = total });
        // A coin spins beside the earnings once the card is half way in; the card's arrival offers the rating. The card
        // is given no rating panel to wait behind, so it settles in place under the rating rather than stopping half in.
        var coin = UiKit.Node(card, "earned coin", 332, 184, 36, 36);
        UiKit.Coin(coin, 0, 0, 36);
        coin.AddComponent(new rotate { rotate_along = "-z", speed = 180f });
        // The card's right edge is at 300 + 680 = 980, so a start 1000 to the left puts it wholly
        // outside the screen before it slides in.
        parts.SuccessSlide = UiKit.SlideIn(card, new Vector3(-1000f, 0f, 0f), tellHud: true, reveal: coin);

        UiKit.Button(card, "NEXT", 220, 296, 240, 64, gui.next_button_pressed, primary: true);
        UiKit.Button(card, "RETRY", 40, 376, 190, 52, gui.restart_btn_pressed, primary: false);
        UiKit.Button(card, "HOME", 245, 376, 190, 52, gui.home_btn_pressed, primary: false);
        UiKit.Button(card, "UPGRADE", 450, 376, 190, 52, gui.upgrade_button_pressed, primary: false);
        // Bright to catch the eye, but the panel's focus starts on NEXT: Enter goes on, it does not ask for a video.
        var doubleCoins = UiKit.Button(card, "DOUBLE COINS", 40, 446, 290, 52, gui.double_coins_requested, primary: true, name: "double coins button");
        doubleCoins.preferredFocus = false;
        // The component sits on the button and is handed to the GUI, whose double_coins_requested
        // is the button's action. The is_double_coins flag marks which reward this video pays.
        gui.double_coins_button = doubleCoins.gameObject.AddComponent(new reward_video_interface { is_double_coins = true });

        // The share panel has to exist before the SHARE button below, whose action opens it
        // directly, without going through the GUI.
        var share = BuildSharePanels(canvas, parts);
        UiKit.Button(card, "SHARE +100", 350, 446, 290, 52, () => share.SetActive(true), primary: false, name: "share button");

        var (doubled, doubledCard) = UiKit.Dialog(canvas, "doubled panel", 440, 220, 400, 260, "COINS DOUBLED!");
        gui.double_coins_text = UiKit.Label(doubledCard, "0", 0, 80, 400, 70, 54, UiKit.Gold, bold: true, name: "doubled coins");
        // The curve reaches full opacity halfway, so with a duration of 0.6 the amount is fully
        // visible after 0.3.
        gui.double_coins_text.gameObject.AddComponent(new curve_fadeout { curve = FadeIn, duration = 0.6f });
        UiKit.Button(doubledCard, "OK", 120, 170, 160, 56, gui.ok_pressed_doubled, primary: true, name: "doubled ok button");
        // This must come after the OK button has been added, because GrowIn searches the card for
        // a button.
        GrowIn(doubledCard);
        doubled.SetActive(false);
        gui.doubled_panel = doubled;
        parts.DoubledPanel = doubled;

        panel.AddComponent(new level_complete_analytics());
        panel.SetActive(false);
        gui.level_success_panel = panel;
        parts.SuccessPanel = panel;
    }

    /// <summary>
    /// Builds the offer to share and the thanks that follow it. Only the offer is returned, since
    /// the caller opens it; the thanks panel is left to the GUI through share_added_coins.
    /// </summary>
    private static GameObject BuildSharePanels(GameObject canvas, Parts parts)
    {
        var gui = parts.Gui;
        var (share, card) = UiKit.Dialog(canvas, "share panel", 420, 200, 440, 300, "SHARE THE GAME");
        UiKit.Label(card, "Share Nitro Laps and get 100 coins.", 20, 80, 400, 60, 22, UiKit.SoftInk, name: "share text");
        UiKit.Button(card, "SHARE", 30, 190, 180, 56, gui.share_game, primary: true, name: "share now button");
        UiKit.Button(card, "CLOSE", 230, 190, 180, 56, gui.share_close_btn, primary: false, name: "share close button");
        share.SetActive(false);
        gui.share_us_panel = share;
        parts.SharePanel = share;

        var (added, addedCard) = UiKit.Dialog(canvas, "share added coins panel", 440, 220, 400, 260, "THANKS!");
        UiKit.Label(addedCard, "+100 COINS", 0, 80, 400, 70, 44, UiKit.Gold, bold: true, name: "share bonus")
            .gameObject.AddComponent(new curve_fadeout { curve = FadeIn, duration = 0.6f });
        UiKit.Button(addedCard, "OK", 120, 170, 160, 56, gui.ok_pressed_share_added_coins, primary: true, name: "share ok button");
        GrowIn(addedCard);
        // Both panels are hidden only when they are complete, and each is handed to the GUI and to
        // parts, which therefore point at the same object.
        added.SetActive(false);
        gui.share_added_coins = added;
        parts.ShareAddedCoins = added;
        return share;
    }

    /// <summary>
    /// Builds the lose dialog, whose RETRY and HOME buttons use the same GUI methods as the win
    /// dialog's, so a change to those methods affects both.
    /// </summary>
    private static void BuildFailPanel(GameObject canvas, Parts parts)
    {
        var gui = parts.Gui;
        // The card covers 360 to 920 across and 130 to 570 down, so its middle is at 350. The
        // native ad below is centred on that height and ends at 30 + 300 = 330, which leaves 30
        // free beside the card.
        var (panel, card) = UiKit.Dialog(canvas, "level fail panel", 360, 130, 560, 440, "RACE LOST");
        // The offset is a full screen height, more than enough to hold the card out of view before
        // it moves in.
        UiKit.SlideIn(card, new Vector3(0f, 720f, 0f));
        gui.fail_Position = Row(card, "POSITION", 76, "2ND");
        gui.fail_time = parts.FailTime = Row(card, "TIME", 122, "0:0");
        UiKit.Label(card, "Only a win pays. Upgrade your car and try again.", 20, 170, 520, 40, 20, UiKit.SoftInk, name: "fail hint");
        UiKit.Button(card, "RETRY", 150, 220, 260, 62, gui.restart_btn_pressed, primary: true);
        UiKit.Button(card, "HOME", 40, 310, 230, 54, gui.home_btn_pressed, primary: false);
        UiKit.Button(card, "BUY", 290, 310, 230, 54, gui.buy_button_pressed, primary: false);
        var rate = UiKit.Button(card, NitroLaps.Game.Menus.rate_us_check.RateUs, 165, 376, 230, 48, () => { }, primary: false, name: "rate us check button");
        // The button's own action is empty; its behaviour comes from the rate_us_check component
        // added to it here.
        rate.gameObject.AddComponent(new NitroLaps.Game.Menus.rate_us_check());
        // A lost race is a calm moment with the race already over: the native ad sits left of the card, clear of its
        // buttons, across from the house icon ad the race scene puts on its right.
        NativeAdCard.Build(panel, 30, 350 - NativeAdCard.Height / 2);
        // Started when the panel first shows, which is when the level was lost.
        panel.AddComponent(new Level_Fail_Analytics());
        panel.SetActive(false);
        gui.level_fail_panel = panel;
        parts.FailPanel = panel;
    }

    /// <summary>
    /// Makes the question whether the player likes the game and the rating panel itself. The last
    /// argument picks which method of the rating component closes the panel: here the in-game one
    /// under the caption LATER, whereas the main menu passes the one that quits.
    /// </summary>
    private static void BuildRatePrompts(GameObject canvas, Parts parts)
    {
        var gui = parts.Gui;
        gui.rate_us_check = parts.RateCheck = RatePrompts.LikeQuestion(canvas, "rate us check", gui.yes_or_no);
        gui.rate_us_panel = parts.RatePanel = RatePrompts.RatingPanel(canvas, gui.rate_us_pressed, "LATER", r => r.close_ingame_pressed);
    }

    /// <summary>
    /// LoadingPanel.Build returns with the panel already inactive, so nothing has to be hidden
    /// here. The GUI and parts receive the same object.
    /// </summary>
    private static void BuildLoadingPanel(GameObject canvas, Parts parts)
    {
        var loading = LoadingPanel.Build(canvas);
        parts.Gui.loading_obj = loading.gameObject;
        parts.LoadingPanel = loading.gameObject;
        parts.Loading = loading;
    }

    /// <summary>Opacity rising from nothing to full over the first half of the fade.</summary>
    private static readonly AnimationCurve FadeIn = new((0f, 0f), (0.5f, 1f));

    /// <summary>A small reward card grows from nothing; its OK button shows once it is half grown.</summary>
    private static void GrowIn(GameObject card)
    {
        // The first button found in the card is taken as its OK button, so a card passed here
        // should hold just that one. With no button at all First throws; inactive ones count too.
        var ok = card.GetComponentsInChildren<Button>(includeInactive: true).First().gameObject;
        var grow = new popup_scaling_disable { curve = UiKit.Settle, speed = 3f, initial_scale_factor = 0f, final_scale_factor = 1f };
        // Objects in next_obj are the ones held back until the card has grown far enough, which
        // keeps OK from being pressed on a card that is still tiny.
        grow.next_obj.Add(ok);
        UiKit.Body(card).AddComponent(grow);
    }

    /// <summary>The frame rate in the bottom left corner, shown only when the configuration asks for it.</summary>
    private static void BuildFpsDisplay(GameObject canvas, Parts parts, bool show)
    {
        // The label is made whether or not it is wanted, so FpsDisplay is never null and can be
        // switched on later. While it is inactive, the HUDFPS on the same object is off with it.
        var label = UiKit.Label(canvas, "", 20, 680, 160, 30, 18, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "fps", translate: false);
        label.raycastTarget = false;
        label.gameObject.AddComponent(new HUDFPS { text = label });
        label.gameObject.SetActive(show);
        parts.FpsDisplay = label.gameObject;
    }

    /// <summary>A caption and its value on one line of an end panel; returns the value text.</summary>
    private static Text Row(GameObject card, string caption, float y, string value)
    {
        // The card's width is split in half with 60 left free at each side: on the 680 wide win
        // card the caption runs from 60 to 340 and the value from 340 to 620. This needs a card of
        // fixed size, where sizeDelta is its width.
        var w = card.GetComponent<RectTransform>()!.sizeDelta.X;
        UiKit.Label(card, caption, 60, y, w / 2 - 60, 44, 22, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: caption.ToLowerInvariant() + " caption");
        // The object's name comes from the caption, and POSITION and TIME occur on both end
        // panels, so a search for "time value" has to start from the right panel.
        return UiKit.Label(card, value, w / 2, y, w / 2 - 60, 44, 30, UiKit.Gold, TextAnchor.MiddleRight, bold: true, name: caption.ToLowerInvariant() + " value");
    }
}
