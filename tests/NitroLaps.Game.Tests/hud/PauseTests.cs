/*
 * Covers the pause panel of a running race: what stops, what goes on, and where RESUME, HOME and
 * RESTART lead. BuildRacing brings the race to a known moment with the timer running, and the
 * tests then pause through the button or through paused_btn_pressed. Pausing works by setting the
 * game's speed factor to 0, so the checks set game time against real time. The sound and music
 * toggles are tested on the same panel.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Hud;

public class PauseTests : HudTest
{
    /// <summary>
    /// Held in a field because pausing switches this object off, and the test has to read its state
    /// while it is inactive.
    /// </summary>
    private GameObject _allAudio = null!;

    private void BuildRacing(bool withAdsHost = true)
    {
        BuildHud(withAdsHost: withAdsHost, extra: () => _allAudio = new GameObject("all audio") { tag = "All_Audio_Sources" });
        game_starter.is_Race_Begin = true;
        Gui.enable_para_objs();
        Gui.Start_Timer();
        // Leaves the timer at about 2.2 seconds, well away from a full second, so small rounding
        // cannot change the text it shows.
        StepSeconds(2.2f);
    }

    [Fact]
    public void Pausing_freezes_game_time_and_the_timer_while_real_time_runs_on()
    {
        BuildRacing();
        Ui.Press(Engine, "II");
        Assert.Equal(1, Gui.Mode);
        Assert.True(Shown(Hud.PausePanel));
        Assert.False(_allAudio.activeSelf);
        Assert.Equal(0f, Time.SpeedFactor);
        // The full list in order: a banner and then an interstitial, with no ads call made before
        // the pause.
        Assert.Equal(new[] { "ShowBanner PauseBanner", "ShowInterstitial PauseInterstitial False" }, Ads!.Calls);

        var game = Time.GameTime;
        var real = Time.RealTime;
        var shown = Gui.timerText!.text;
        StepSeconds(10f);
        Assert.Equal(game, Time.GameTime);
        // Ten seconds were stepped; the slack of 0.1 allows for rounding when many frame times are
        // added up.
        Assert.True(Time.RealTime - real >= 9.9f);
        Assert.Equal(shown, Gui.timerText.text);

        Ui.Press(Engine, "RESUME");
        Assert.Equal(0, Gui.Mode);
        Assert.False(Shown(Hud.PausePanel));
        Assert.True(_allAudio.activeSelf);
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.Equal("HideBanner", Ads.Calls[^1]);
        StepSeconds(1f);
        // 2.2 seconds before the pause and 1 after it make 3.2, shown as 0:3. Had the ten paused
        // seconds counted, it would read well past that.
        Assert.Equal("0:3", Gui.timerText.text);
    }

    [Fact]
    public void Without_an_ads_host_the_pause_still_shows_its_panel_and_stops_the_game()
    {
        BuildRacing(withAdsHost: false);
        Gui.paused_btn_pressed();
        Assert.True(Shown(Hud.PausePanel));
        Assert.Equal(0f, Time.SpeedFactor);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData("music", "music_value", "MUSIC", 0f, "OFF", "ON")]
    [InlineData("music", "music_value", "MUSIC", 1f, "ON", "OFF")]
    [InlineData("sound", "sound_value", "SOUND", 0f, "OFF", "ON")]
    [InlineData("sound", "sound_value", "SOUND", 1f, "ON", "OFF")]
    public void A_toggle_shows_the_stored_state_and_a_press_flips_it_storing_exactly_0_or_1(
        string which, string key, string caption, float stored, string shown, string after)
    {
        BuildRacing();
        // Stored after the HUD was built, so the captions are right only if the panel reads the
        // setting when the pause opens.
        Store.SetFloat(key, stored);
        Gui.paused_btn_pressed();
        Step();
        Assert.Null(Engine.UI.FindButton(caption + " " + after));

        Assert.True(Engine.UI.Press(caption + " " + shown));
        // The value expected after the press, checked both in the store and in the volume held in
        // memory, which must not drift apart.
        var volume = after == "ON" ? 1f : 0f;
        Assert.Equal(volume, Store.GetFloat(key));
        Assert.Equal(volume, which == "music" ? GameManager1.music_volume : GameManager1.sound_volume);
        Assert.NotNull(Engine.UI.FindButton(caption + " " + after));

        // A second press must bring back the starting value exactly, which shows that the toggle
        // works in both directions.
        Assert.True(Engine.UI.Press(caption + " " + after));
        Assert.Equal(stored, Store.GetFloat(key));
        Assert.NotNull(Engine.UI.FindButton(caption + " " + shown));
    }

    [Fact]
    public void Home_from_the_pause_panel_restores_the_speed_and_goes_to_the_main_menu_through_the_loading_screen()
    {
        BuildRacing();
        // The test scene does not come with the main menu, so it has to be registered before HOME
        // can load it.
        Engine.Scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        // Set beforehand so that the check below proves HOME clears it.
        game_data.is_game_end = true;
        Gui.paused_btn_pressed();
        Ui.Press(Engine, "HOME");
        Assert.Equal(1f, Time.SpeedFactor);
        Assert.True(Shown(Hud.LoadingPanel));
        Assert.False(game_data.is_game_end);
        Assert.True(Host.StepUntil(() => Engine.Scenes.Active.Name == MainMenuScene.Name, 600));
    }

    [Fact]
    public void Restart_builds_the_race_scene_again()
    {
        BuildRacing();
        var first = Gui;
        Gui.paused_btn_pressed();
        Ui.Press(Engine, "RESTART");
        Assert.Equal(1f, Time.SpeedFactor);
        // The rebuilt scene has the same name as the old one, so the wait looks for a different
        // HUD component instead. The pattern also copes with frames in which no HUD object is
        // found.
        Assert.True(Host.StepUntil(() => GameObject.FindWithTag("ingamegui") is { } hud && hud.GetComponent<NitroLaps.Game.Hud.InGameGUI>() != first, 600));
        Assert.Equal("test", Engine.Scenes.Active.Name);
    }
}
