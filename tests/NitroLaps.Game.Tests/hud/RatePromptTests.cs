/*
 * Checks when a won race asks whether the player likes the game, when it offers the rating panel,
 * and what the answers store. Win sets the stored answer and the rating flag, builds the HUD,
 * sends a win and waits for the success card. In yes_no_rate_us, -1 means not yet answered, 0 is
 * no and 1 is yes; rate_us_pressed is 1 once the player has pressed RATE. The choice depends on
 * these two values and on the level.
 */
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

public class RatePromptTests : HudTest
{
    /// <summary>
    /// The store is filled before the HUD is built. With 99 levels unlocked each win here is a
    /// replay, and the share panel is opened by hand so that a test can see whether the result
    /// closes it.
    /// </summary>
    private void Win(int level, int answered, int pressed)
    {
        Store.SetInt("levels_unlocked", 99);
        Store.SetInt("yes_no_rate_us", answered);
        Store.SetInt("rate_us_pressed", pressed);
        BuildHud(level);
        Hud.SharePanel.SetActive(true);
        SendResult(true);
        // The prompt waits for the success card to slide 40 % in.
        Assert.True(Host.StepUntil(() => Hud.SuccessSlide.once, 120), "the success card never slid in");
    }

    /// <summary>
    /// Level 2 asks the question while the answer is -1 and goes straight to the rating panel after
    /// a yes. Levels 8 and 12 offer the rating panel whatever the answer was. A player who has
    /// already rated sees neither, and the share panel closes, as it does on levels 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 0, true, false, true)]  // asked whether the player likes the game first
    [InlineData(2, 1, 0, false, true, true)]
    [InlineData(2, 1, 1, false, false, false)]
    [InlineData(2, 0, 0, false, false, true)]  // a "no" asks nothing more
    [InlineData(8, -1, 0, false, true, true)]
    [InlineData(12, 0, 0, false, true, true)]
    [InlineData(8, 1, 1, false, false, false)]
    [InlineData(6, -1, 0, false, false, false)]
    [InlineData(3, 1, 0, false, false, false)]
    public void The_result_shows_the_like_question_or_the_rating_panel(int level, int answered, int pressed, bool question, bool rating, bool sharePanel)
    {
        Win(level, answered, pressed);
        Assert.Equal(question, Shown(Hud.RateCheck));
        Assert.Equal(rating, Shown(Hud.RatePanel));
        Assert.Equal(sharePanel, Shown(Hud.SharePanel));
    }

    /// <summary>
    /// The yes is stored in both cases; rate_us_pressed decides only whether the rating panel
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Answering_yes_shows_the_rating_panel_unless_the_player_already_rated(int pressed, bool rating)
    {
        Win(2, -1, pressed);
        Ui.Press(Engine, "YES");
        Assert.False(Shown(Hud.RateCheck));
        Assert.Equal(1, Store.GetInt("yes_no_rate_us"));
        Assert.Equal(rating, Shown(Hud.RatePanel));
    }

    [Fact]
    public void Answering_no_stores_it_and_shows_nothing_further()
    {
        Win(2, -1, 0);
        Ui.Press(Engine, "NO");
        Assert.False(Shown(Hud.RateCheck));
        Assert.False(Shown(Hud.RatePanel));
        Assert.Equal(0, Store.GetInt("yes_no_rate_us"));
    }

    /// <summary>
    /// Only 0 and 1 count as answers. Any other value leaves the question open and the stored -1
    /// untouched, so the player can still answer.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-3)]
    public void Any_other_answer_does_nothing(int answer)
    {
        Win(2, -1, 0);
        Gui.yes_or_no(answer);
        Assert.True(Shown(Hud.RateCheck));
        Assert.Equal(-1, Store.GetInt("yes_no_rate_us"));
    }

    [Fact]
    public void Rating_remembers_the_press_and_closes_the_panel()
    {
        // On level 8 the rating panel opens without the question, so RATE can be pressed at once.
        Win(8, 1, 0);
        Ui.Press(Engine, "RATE");
        Assert.Equal(1, Store.GetInt("rate_us_pressed"));
        Assert.False(Shown(Hud.RatePanel));
    }

    [Fact]
    public void Rating_opens_the_games_store_page_from_the_scene_link_table()
    {
        // Set before the press, which reads the address from this table; the recording opener then
        // holds exactly one entry.
        NitroLaps.Game.Menus.links.rate_us_link = "https://store.example/app";
        Win(8, 1, 0);
        Ui.Press(Engine, "RATE");
        Assert.Equal("https://store.example/app",
            Assert.Single(((NitroLaps.Engine.Hosting.RecordingUrlOpener)Engine.Application.UrlOpener).Opened).AbsoluteUri);
    }

    [Fact]
    public void After_a_no_the_rate_button_of_the_fail_panel_offers_more_games()
    {
        Store.SetInt("yes_no_rate_us", -1);
        BuildHud(2);
        Hud.FailPanel.SetActive(true);
        Step();
        // The caption is found through the name of its parent object, so renaming that button
        // makes Single throw.
        var caption = Hud.FailPanel.GetComponentsInChildren<NitroLaps.Engine.UI.Text>()
            .Single(t => t.transform.parent!.gameObject.name == "rate us check button");
        Assert.Equal("RATE US", caption.text);
        Hud.RateCheck.SetActive(true);
        Gui.yes_or_no(0);
        Assert.Equal("MORE GAMES", caption.text);
    }
}
