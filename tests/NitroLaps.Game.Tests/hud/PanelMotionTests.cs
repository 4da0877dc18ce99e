/*
 * Measures the scale and offset of the race's panels at chosen frames, to show that the cards move
 * when opened and come to rest in place, and that the rating panel waits for the success card. The
 * end cards are brought in by sending the race result to the HUD, as the game does. The frame rate
 * display is checked here as well.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

/// <summary>The race's panels as the player sees them arrive: they move while the game is stopped, and the rating waits for the success card.</summary>
public class PanelMotionTests : HudTest
{
    /// <summary>
    /// Looks among inactive children too, and insists on one scaling component per panel, so a
    /// second one would fail here.
    /// </summary>
    private static float Scale(GameObject panel) =>
        panel.GetComponentsInChildren<popup_scaling>(includeInactive: true).Single().GetComponent<RectTransform>()!.visualScale;

    [Fact]
    public void The_pause_card_pops_in_over_the_stopped_game_in_34_frames()
    {
        BuildHud();
        Gui.paused_btn_pressed();
        Assert.Equal(0f, Time.SpeedFactor);
        Step();
        var early = Scale(Hud.PausePanel);
        Step(9);
        var mid = Scale(Hud.PausePanel);
        // Frame 1 must be at 0.6 or more and at least 0.01 below frame 10, which shows growth and
        // not a card that is simply there. Together with the 24 frames below this makes 34.
        Assert.InRange(early, 0.6f, mid - 0.01f);
        Assert.True(mid < 1f);
        Step(24);
        Assert.Equal(1f, Scale(Hud.PausePanel), 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_cards_slide_into_place(bool won)
    {
        BuildHud(level: 3);
        SendResult(won);
        var panel = won ? Hud.SuccessPanel : Hud.FailPanel;
        var body = panel.GetComponentsInChildren<curveMove>(includeInactive: true).Single().GetComponent<RectTransform>()!;
        Step();
        Assert.True(body.visualOffset.Length() > 300f, "the card starts off to one side");
        // Lost, the game stands still (0.025 a frame); won, it runs again.
        StepSeconds(1.5f);
        Assert.True(body.visualOffset.Length() < 0.5f, $"the card rests at {body.visualOffset}");
    }

    [Fact]
    public void The_rating_panel_comes_once_the_success_card_has_slid_40_percent_in()
    {
        // With many levels unlocked and no rating given before, winning level 8 leads to the
        // rating panel.
        Store.SetInt("levels_unlocked", 99);
        Store.SetInt("rate_us_pressed", 0);
        BuildHud(level: 8);
        SendResult(true);
        Step();
        Assert.True(Shown(Hud.SuccessPanel));
        Assert.False(Shown(Hud.RatePanel));

        Assert.True(Host.StepUntil(() => Shown(Hud.RatePanel), 120));
        // The rating is seen on the first frame it shows, so progress should be just past the
        // reveal point; the upper limit of 0.6 leaves room for one frame's movement.
        Assert.InRange(Hud.SuccessSlide.incrementStep, curveMove.RevealProgress, 0.6f);

        // Closed, it stays closed: the card finishes and does not ask again.
        Ui.Press(Engine, "LATER");
        StepSeconds(2f);
        Assert.False(Shown(Hud.RatePanel));
        Assert.True(Hud.SuccessSlide.incrementStep >= 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_rate_shows_only_when_configured(bool configured)
    {
        // Builds the HUD directly, because BuildHud has no way to pass the setting.
        Build(_ => Hud = RaceHud.Build(showFps: configured));
        // A second of frames gives the display something to measure; the test host runs 60 frames
        // to the second, hence the expected text.
        StepSeconds(1f);
        Assert.Equal(configured, Hud.FpsDisplay.activeInHierarchy);
        Assert.Equal(configured ? "60 FPS" : "", Hud.FpsDisplay.GetComponent<Text>()!.text);
    }
}
