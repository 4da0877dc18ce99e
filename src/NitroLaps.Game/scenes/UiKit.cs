using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>The game's look for interface widgets: one palette and a few builders every screen uses.</summary>
public static class UiKit
{
    public static readonly Color Night = Color.FromHex("#0b1020");
    public static readonly Color Dusk = Color.FromHex("#27164a");
    public static readonly Color Card = Color.FromHex("#141b33f2");
    public static readonly Color CardEdge = Color.FromHex("#ff7a1a");
    public static readonly Color Accent = Color.FromHex("#ff7a1a");
    public static readonly Color AccentDark = Color.FromHex("#c85a0c");
    public static readonly Color Quiet = Color.FromHex("#33405f");
    public static readonly Color Ink = Color.FromHex("#f3f5fb");
    public static readonly Color SoftInk = Color.FromHex("#b6bdd3");
    public static readonly Color Dimmer = Color.FromHex("#000000a8");
    public static readonly Color Gold = Color.FromHex("#ffcf3a");

    /// <summary>A screen-filling canvas.</summary>
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { sortOrder = sortOrder });
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty layout node placed at (x, y, w, h) of its parent, in reference pixels from the top left.</summary>
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go;
    }

    /// <summary>A node that fills its parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color, float corner = 0f)
    {
        var go = Node(parent, name, x, y, w, h);
        return go.AddComponent(new Image { color = color, cornerRadius = corner });
    }

    /// <summary>
    /// A text label. Fixed interface texts are translated into the player's language when shown; labels whose text
    /// the game writes at run time (numbers, names, results) pass <paramref name="translate"/> false.
    /// </summary>
    public static Text Label(GameObject parent, string text, float x, float y, float w, float h, float size,
        Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, string name = "label", bool translate = true)
    {
        var go = Node(parent, name, x, y, w, h);
        var label = go.AddComponent(new Text { text = text, fontSize = size, color = color, alignment = align, bold = bold });
        if (translate && Langauge_Changer_UI_Text.IsWords(text))
            go.AddComponent(new Langauge_Changer_UI_Text { text = label });
        return label;
    }

    /// <summary>A rounded button with a centred caption; hover and press darken it. A primary button is where a screen's focus starts.</summary>
    public static Button Button(GameObject parent, string caption, float x, float y, float w, float h, Action onClick,
        bool primary = true, string? name = null, bool translate = true)
    {
        var go = Node(parent, name ?? caption + " button", x, y, w, h);
        var face = go.AddComponent(new Image { color = primary ? Accent : Quiet, cornerRadius = h / 2.6f });
        var button = go.AddComponent(new Button
        {
            normalColor = Color.White,
            hoverColor = new Color(1.12f, 1.12f, 1.12f),
            pressedColor = new Color(0.72f, 0.72f, 0.72f),
            focusedColor = new Color(1.1f, 1.1f, 1.1f),
            preferredFocus = primary,
        });
        button.targetGraphic = face;
        button.onClick.AddListener(onClick);
        Label(go, caption, 0, 0, w, h, h * 0.42f, Ink, bold: true, name: "caption", translate: translate).GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A dimmed, screen-filling panel with a titled card centred at (x, y, w, h); returns both.</summary>
    public static (GameObject Panel, GameObject Card) Dialog(GameObject parent, string name, float x, float y, float w, float h, string title)
    {
        var panel = Fill(parent, name);
        panel.AddComponent(new Image { color = Dimmer });
        var card = EdgedCard(panel, x, y, w, h);
        Label(card, title, 20, 14, w - 40, 52, 36, Ink, bold: true, name: "heading");
        return (panel, card);
    }

    /// <summary>
    /// A card with its orange edge at (x, y, w, h) of its parent; both sit on one "dialog" node (the card's parent),
    /// so a pop or slide moves them together.
    /// </summary>
    public static GameObject EdgedCard(GameObject parent, float x, float y, float w, float h)
    {
        var body = Node(parent, "dialog", x - 3, y - 3, w + 6, h + 6);
        Panel(body, "card edge", 0, 0, w + 6, h + 6, CardEdge, corner: 31).raycastTarget = false;
        return Panel(body, "card", 3, 3, w, h, Card, corner: 28).gameObject;
    }

    /// <summary>The node a card and its edge share.</summary>
    public static GameObject Body(GameObject card) => card.transform.parent!.gameObject;

    /// <summary>
    /// Share of the way left that a pop or slide covers each step: a steady ease-out that closes the last bit at the
    /// end, so the card settles rather than creeping off and then jumping.
    /// </summary>
    public static readonly AnimationCurve Settle = new((0f, 0.05f), (0.8f, 0.12f), (1f, 1f));

    /// <summary>
    /// The card pops in from 60 % each time its dialog shows. Over a stopped game (pause, fail, the race's store)
    /// it grows a fixed step a frame and is whole after 34 frames.
    /// </summary>
    public static popup_scaling PopIn(GameObject card) =>
        Body(card).AddComponent(new popup_scaling
        {
            curve = Settle,
            speed = 3f,
            initial_scale_factor = 0.6f,
            final_scale_factor = 1f,
        });

    /// <summary>
    /// The card slides in from <paramref name="distance"/> away (x right, y up) each time its dialog shows and reveals
    /// <paramref name="reveal"/> at 40 %; with <paramref name="tellHud"/> it then tells the race HUD it is in view.
    /// </summary>
    public static curveMove SlideIn(GameObject card, Vector3 distance, bool tellHud = false, GameObject? waitBehind = null,
        params GameObject[] reveal)
    {
        var move = new curveMove
        {
            curve = Settle,
            speed = 1.6f,
            quickSlideDistance = distance,
            effect_completed_msg = tellHud,
            rate_us_panel = waitBehind,
        };
        move.next_obj.AddRange(reveal);
        return Body(card).AddComponent(move);
    }

    /// <summary>A titled card on a screen-filling node that does not dim what is behind it (menu screens over the showroom).</summary>
    public static (GameObject Panel, GameObject Card) Screen(GameObject parent, string name, float x, float y, float w, float h, string title)
    {
        var panel = Node(parent, name, 0, 0, 1280, 720);
        Panel(panel, "card edge", x - 3, y - 3, w + 6, h + 6, CardEdge, corner: 31).raycastTarget = false;
        var card = Panel(panel, "card", x, y, w, h, Card, corner: 28).gameObject;
        Label(card, title, 20, 14, w - 40, 52, 36, Ink, bold: true, name: "heading");
        return (panel, card);
    }

    /// <summary>Where the menus' shared coin badge sits: the top right corner.</summary>
    public const float CornerBadgeX = 1016, CornerBadgeY = 20;

    /// <summary>
    /// The coin balance in a gold-edged badge at (x, y) of its parent, kept up to date by <see cref="show_values"/>;
    /// returns its number. The large badge is the screen-corner one, the compact one sits on cards.
    /// </summary>
    public static Text CoinBadge(GameObject parent, float x, float y, bool large = false)
    {
        var (w, h, coin, size) = large ? (248f, 64f, 36f, 32f) : (240f, 58f, 34f, 30f);
        Panel(parent, "coin badge edge", x, y, w, h, Gold, corner: h / 2).raycastTarget = false;
        var badge = Panel(parent, "coin badge", x + 3, y + 3, w - 6, h - 6, Card, corner: h / 2 - 3);
        badge.raycastTarget = false;
        var inset = (h - 6 - coin) / 2;
        Coin(badge.gameObject, inset + 3, inset, coin);
        var numberX = coin + 2 * inset + 2;
        var numberY = large ? 4f : 2f;
        var number = Label(badge.gameObject, "0", numberX, numberY, w - numberX - 22, h - 6 - 2 * numberY, size, Ink,
            TextAnchor.MiddleRight, bold: true, name: "coins", translate: false);
        number.raycastTarget = false;
        number.gameObject.AddComponent(new show_values { type = value_type.coins, text = number });
        return number;
    }

    /// <summary>A gold coin with its "$" mark, <paramref name="size"/> across, at (x, y) of its parent; clicks pass through it.</summary>
    public static void Coin(GameObject parent, float x, float y, float size)
    {
        Panel(parent, "coin", x, y, size, size, Gold, corner: size / 2).raycastTarget = false;
        Label(parent, "$", x, y, size, size, MathF.Round(size * 0.66f), Night, bold: true, name: "coin mark", translate: false)
            .raycastTarget = false;
    }

    /// <summary>A vertical gradient, drawn stretched as a background.</summary>
    public static Texture Gradient(Color top, Color bottom, int height = 256)
    {
        var px = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            px[y * 4] = (byte)(c.r * 255);
            px[y * 4 + 1] = (byte)(c.g * 255);
            px[y * 4 + 2] = (byte)(c.b * 255);
            px[y * 4 + 3] = (byte)(c.a * 255);
        }
        return new Texture(1, height, px, "gradient");
    }

    /// <summary>The game's backdrop: a night-to-dusk sky with a glowing horizon and a road running into it.</summary>
    public static void Backdrop(GameObject canvas)
    {
        var sky = Fill(canvas, "backdrop");
        sky.AddComponent(new Image { texture = Gradient(Night, Dusk), raycastTarget = false });
        Panel(canvas, "horizon glow", 0, 430, 1280, 8, Accent.WithAlpha(0.55f)).raycastTarget = false;
        Panel(canvas, "ground", 0, 438, 1280, 282, Color.FromHex("#080b16")).raycastTarget = false;
        // The road: bands that widen towards the viewer, tiled without gaps, with kerb edges and a dashed centre line.
        const int bands = 18;
        for (var i = 0; i < bands; i++)
        {
            var t0 = i / (float)bands;
            var t1 = (i + 1) / (float)bands;
            var y0 = 438 + t0 * t0 * 282;
            var y1 = 438 + t1 * t1 * 282;
            var half = 24 + t1 * t1 * 560;
            Panel(canvas, "kerb", 640 - half - 6 - t1 * 18, y0, half * 2 + 12 + t1 * 36, y1 - y0 + 1,
                i % 2 == 0 ? Color.FromHex("#c23a2b") : Color.FromHex("#e8e8ee")).raycastTarget = false;
            Panel(canvas, "road", 640 - half, y0, half * 2, y1 - y0 + 1,
                i % 2 == 0 ? Color.FromHex("#1b2238") : Color.FromHex("#1f2740")).raycastTarget = false;
            if (i % 2 == 1)
                Panel(canvas, "road line", 640 - 1.5f - t1 * 5, y0, 3 + t1 * 10, y1 - y0, Gold.WithAlpha(0.85f)).raycastTarget = false;
        }
    }

    /// <summary>The big title with its speed stripes.</summary>
    public static void Title(GameObject canvas, float y = 70, float size = 96)
    {
        Panel(canvas, "title stripe", 330, y + size * 1.05f, 620, 6, Accent).raycastTarget = false;
        Panel(canvas, "title stripe", 410, y + size * 1.05f + 12, 460, 4, Accent.WithAlpha(0.6f)).raycastTarget = false;
        Label(canvas, "NITRO LAPS", 140, y, 1000, size * 1.1f, size, Ink, bold: true, name: "title").raycastTarget = false;
    }
}
