using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Scenes;

/// <summary>The race's interface: the HUD object, the start panel with its flag, and the countdown.</summary>
public static class RaceHud
{
    public sealed class Parts
    {
        public GameObject Hud = null!;
        public InGameGUI Gui = null!;
        public GameObject StartPanel = null!;
        public Button StartButton = null!;
        public GameObject Flag = null!;
        public GameObject Countdown = null!;
        public Text LevelLabel = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var canvas = UiKit.Canvas("race canvas", sortOrder: 10);
        canvas.tag = "ingamegui";
        parts.Hud = canvas;
        parts.Gui = canvas.AddComponent(new InGameGUI());
        canvas.AddComponent(new GameManager());

        // Level badge, top left.
        UiKit.Panel(canvas, "level badge", 20, 20, 170, 52, UiKit.Card, corner: 26).raycastTarget = false;
        UiKit.Label(canvas, "LEVEL", 36, 20, 80, 52, 20, UiKit.SoftInk, TextAnchor.MiddleLeft, bold: true, name: "level caption");
        parts.LevelLabel = UiKit.Label(canvas, "1", 110, 20, 64, 52, 30, UiKit.Gold, TextAnchor.MiddleCenter, bold: true, name: "level number");

        BuildStartPanel(canvas, parts);
        BuildCountdown(canvas, parts);
        return parts;
    }

    private static void BuildStartPanel(GameObject canvas, Parts parts)
    {
        var panel = UiKit.Node(canvas, "start panel", 0, 0, 1280, 720);
        var card = UiKit.Panel(panel, "card", 440, 430, 400, 190, UiKit.Card, corner: 28).gameObject;
        UiKit.Label(card, "Ready to race?", 20, 16, 360, 44, 30, UiKit.Ink, bold: true, name: "start heading");
        UiKit.Label(card, "Arrows or WASD to drive · Shift for nitrous", 20, 58, 360, 30, 17, UiKit.SoftInk, name: "start hint");
        parts.StartButton = UiKit.Button(card, "START", 90, 100, 220, 66, () => { }, primary: true);
        panel.AddComponent(new BannerHandlerScript());
        var slide = new AnimationClip("reverse", 0.6f).OffsetKey(0f, 0, 0).OffsetKey(0.6f, 0, 420, Ease.In);
        panel.AddComponent(new Animator()).AddClip(slide);
        parts.StartPanel = panel;

        var flag = UiKit.Node(canvas, "racing flag", 560, 110, 160, 110);
        BuildChequers(flag, 8, 5, 20);
        var wave = new AnimationClip("wave", 1.2f)
            .RotationKey(0f, 0f).RotationKey(0.2f, -12f, Ease.InOut).RotationKey(0.5f, 12f, Ease.InOut)
            .RotationKey(0.8f, -12f, Ease.InOut).RotationKey(1.1f, 8f, Ease.InOut).RotationKey(1.2f, 0f);
        flag.AddComponent(new Animator()).AddClip(wave);
        parts.Flag = flag;
    }

    private static void BuildChequers(GameObject parent, int columns, int rows, float cell)
    {
        UiKit.Panel(parent, "pole", -8, -10, 6, rows * cell + 60, UiKit.SoftInk).raycastTarget = false;
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++)
            {
                var dark = (x + y) % 2 == 0;
                UiKit.Panel(parent, "square", x * cell, y * cell, cell, cell, dark ? UiKit.Night : UiKit.Ink).raycastTarget = false;
            }
        }
    }

    private static void BuildCountdown(GameObject canvas, Parts parts)
    {
        // The countdown removes its parent when it is over, so it sits in a wrapper of its own.
        var wrapper = UiKit.Node(canvas, "countdown root", 0, 0, 1280, 720);
        var holder = UiKit.Node(wrapper, "countdown", 0, 0, 1280, 720);
        var number = UiKit.Label(holder, "3", 440, 200, 400, 240, 200, UiKit.Gold, bold: true, name: "countdown number");
        number.raycastTarget = false;
        holder.AddComponent(new CountdownDisplay { label = number });
        holder.AddComponent(new AudioSource());
        holder.AddComponent(new Level_Start_Countdown
        {
            three = RaceSounds.Three(),
            two = RaceSounds.Two(),
            one = RaceSounds.One(),
            go_go = RaceSounds.Go(),
        });
        var count = new AnimationClip("count", 3.8f)
            .EventAt(0f, "show_text", "3").EventAt(0f, "PlaySFX", 3)
            .EventAt(1f, "show_text", "2").EventAt(1f, "PlaySFX", 2)
            .EventAt(2f, "show_text", "1").EventAt(2f, "PlaySFX", 1)
            .EventAt(3f, "show_text", "GO!").EventAt(3f, "PlaySFX", 4).EventAt(3f, "Start_Race")
            .EventAt(3.8f, "destroy_");
        foreach (var t in new[] { 0f, 1f, 2f, 3f })
            count.ScaleKey(t, 1.6f).ScaleKey(t + 0.25f, 1f, Ease.Out);
        count.AlphaKey(3f, 1f).AlphaKey(3.8f, 0f);
        holder.AddComponent(new Animator { defaultState = "count" }).AddClip(count);
        holder.SetActive(false);
        parts.Countdown = holder;
    }
}
