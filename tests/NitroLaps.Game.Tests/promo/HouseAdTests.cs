/*
 * Checks what the house ads show, open and report, first with a loopback feed and then with
 * built-in entries alone. The fed tests let the feed settle before the ads read it, then compare
 * panel, banner and icon slots with the feed's. The others build a small scene, step the engine
 * frame by frame and drive the ads through the AdManager façade, button presses or messages.
 * Opened links are recorded, so tests can read back which address was asked for.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Content;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Promo;

/// <summary>The house ads fed by a loopback feed: what reaches the interstitial, the banner and the icons.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class FedHouseAdTests : FeedTest
{
    [Fact]
    public void A_feed_link_naming_this_game_never_reaches_the_interstitial_the_banner_or_an_icon()
    {
        // The interstitial list repeats this game's own link eight times, so whichever picture
        // number is drawn first, its link names this game. The game records mix one own entry with
        // one foreign entry to show that only the own one is replaced.
        var own = StoreLink(OwnPackage);
        var other = StoreLink("com.maker.other");
        var files = new Dictionary<string, byte[]>
        {
            ["inst/inst_links.html"] = Text(string.Join(",", Enumerable.Repeat(own, 8))),
            [OwnPackage + "/links.html"] = Text("own-game-x,other-game-y"),
            ["x/own-game.html"] = Text(own + ",Ourselves"),
            ["x/own-game.jpg"] = Jpeg(50),
            ["y/other-game.html"] = Text(other + ",Someone Else"),
            ["y/other-game.jpg"] = Jpeg(51),
        };
        for (var n = 1; n <= 8; n++)
            files[$"inst/{n}.jpg"] = Jpeg(10 + n);
        Serve(files);
        var feed = PlaceFeed();
        SettleFeed();
        // The picture did land, so the built-in entry shown below is due to the link and not to an
        // empty picture slot.
        Assert.NotNull(feed.get_inst_image(1));

        var config = GameConfig.BuiltIn();
        var builtInLinks = BuiltInAds.Links(config.promo.store_details_page);
        var banner = HouseAdsLayout.BannerSlot(config);
        var icon = HouseAdsLayout.IconAd(UiKit.Canvas("test canvas"), 0, 0, config);
        var panel = HouseAdsLayout.Interstitial(config);
        Host.Step();
        panel.Show_Custom_Interstitial();

        // Slot 1 is still the one shown, but its link and picture both come from built-in entry 1.
        // Replacing only the link would put one game's picture over another game's page.
        Assert.Equal(1, panel.random_number_for_links);
        Assert.Equal(builtInLinks[1], panel.links[1]);
        Assert.Equal("house picture 1", panel.inst_bg!.texture!.Name);
        // The replacement goes slot by slot: slot 1 falls back to its built-in entry while slot 2
        // keeps the feed's link and name.
        foreach (var (links, names) in new[] { (banner.games_links, banner.game_names), (icon.games_links, icon.game_names) })
        {
            Assert.Equal(builtInLinks[1], links[1]);
            Assert.Equal(other, links[2]);
            Assert.Equal("Someone Else", names[2]);
            Assert.DoesNotContain(own, links);
        }
        panel.open_game();
        Assert.Equal([builtInLinks[1]], Opened.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void The_interstitial_shows_the_newest_picture_counts_a_view_and_asks_for_the_next()
    {
        var files = new Dictionary<string, byte[]> { ["inst/inst_links.html"] = Text(string.Join(",", Enumerable.Range(1, 8).Select(n => StoreLink("com.maker.g" + n)))) };
        for (var n = 1; n <= 8; n++)
            files[$"inst/{n}.jpg"] = Jpeg(10 + n);
        Serve(files);
        // Starting at picture 3 puts game 2 + k in slot k, so slot 1 holds g3 and slot 4 holds g6.
        SeedFirstPicture(3);
        var feed = PlaceFeed();
        // Sits on the feed's own object, where the panel's view report has to arrive for the list
        // to fill.
        var views = feed.gameObject.AddComponent(new ViewCounter());
        var panel = HouseAdsLayout.Interstitial(GameConfig.BuiltIn());
        SettleFeed();

        for (var shown = 1; shown <= 5; shown++)
        {
            panel.Show_Custom_Interstitial();
            // The feed stops at four pictures, so the fifth showing stays on slot 4.
            var slot = Math.Min(shown, 4);
            Assert.Equal(slot, panel.random_number_for_links);
            Assert.Same(feed.get_inst_image(slot), panel.inst_bg!.texture);
            Assert.Equal(StoreLink("com.maker.g" + (2 + slot)), panel.links[slot]);
            // The showing has just asked for the next picture. It must land before the panel is
            // shown again, or the newest slot would still be the old one.
            SettleFeed();
        }
        Assert.Equal(4, Get_Data_From_Server.inst_counter);
        // Views are counted per showing and not per picture, so the fifth counts although it
        // repeats slot 4.
        Assert.Equal(Enumerable.Repeat(Custom_Interstitial.HomeView, 5), views.Views);
        // The flag is static and outlives the panel's visibility, so closing with X has to clear
        // it.
        Assert.True(Custom_Interstitial.custom_ins_started);
        Press(panel, "X");
        Assert.False(Custom_Interstitial.custom_ins_started);
        Assert.False(panel.inst_bg!.gameObject.activeInHierarchy);
    }

    /// <summary>Stands in for the ads host's analytics: writes down each ad view it is told of.</summary>
    private sealed class ViewCounter : Behaviour
    {
        public readonly List<string> Views = [];

        public void Push_Ad_Data(string kind) => Views.Add(kind);
    }

    private void Press(Custom_Interstitial panel, string caption)
    {
        // The step after the press gives the engine a frame to act on it before the caller looks
        // at the result.
        Ui.Press(Engine, caption);
        Host.Step();
    }
}

/// <summary>The house ads without a feed: built-in entries, rotations, the banner watcher and the banner of the moment.</summary>
public sealed class HouseAdTests : SceneTest
{
    /// <summary>
    /// House ads stay down when the game is offline, so each test begins with a reachable network.
    /// The test that needs the opposite sets Offline itself.
    /// </summary>
    public HouseAdTests()
    {
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
    }

    [Fact]
    public void Before_any_picture_the_interstitial_shows_built_in_picture_0_and_opens_its_link()
    {
        Custom_Interstitial panel = null!;
        Build(_ => panel = HouseAdsLayout.Interstitial(GameConfig.BuiltIn()));
        Step();
        // No feed is present, so the panel uses entry 0, which the fed ads leave out. The façade
        // has no ad network on its host and passes the request on to the house panel.
        Facade().show_custom_inst();

        Assert.True(Shown(panel.inst_bg!.gameObject));
        Assert.Equal("house picture 0", panel.inst_bg.texture!.Name);
        Assert.True(Shown(panel.TimerImageObj));
        Press(">");
        Assert.Equal(BuiltInAds.Links(GameConfig.BuiltIn().promo.store_details_page)[0], ((RecordingUrlOpener)Engine.Application.UrlOpener).Opened.Single().AbsoluteUri);
        Assert.False(Shown(panel.inst_bg.gameObject));
    }

    [Fact]
    public void Enter_on_a_shown_interstitial_closes_it_and_opens_no_link()
    {
        // With this set, the engine focuses a control by itself when none has focus, as for a
        // player using only a keyboard.
        Engine.UI.FocusFirstWhenNone = true;
        Custom_Interstitial panel = null!;
        Build(_ => panel = HouseAdsLayout.Interstitial(GameConfig.BuiltIn()));
        Step();
        Facade().show_custom_inst();
        Host.StepUntil(() => Engine.UI.focused is not null, 30);

        // Focus has to land on the closing button. If it landed on the opening one, Enter would
        // send the player to a store page unasked.
        Assert.Equal("X", (Engine.UI.focused as Button)?.label?.Trim());
        Tap(Key.Enter);
        Assert.False(Shown(panel.inst_bg!.gameObject));
        Assert.Empty(((RecordingUrlOpener)Engine.Application.UrlOpener).Opened);
    }

    /// <summary>The advertising façade with no network on its host: every moment reaches the house ads.</summary>
    private static AdManager Facade() => new GameObject("ads host").AddComponent(new AdManager());

    /// <summary>
    /// The last two cases differ in how they reach the simple banner: "none" is a game scene with
    /// no panel up, and "menu" an interstitial built without any game panels.
    /// </summary>
    [Theory]
    [InlineData("pause", "ShowBanner PauseBanner")]
    [InlineData("start", "ShowBanner LevelLoadBanner")]
    [InlineData("victory", "ShowBanner LevelEndBanner")]
    [InlineData("none", "ShowBanner SimpleBanner")]
    [InlineData("menu", "ShowBanner SimpleBanner")]
    public void Closing_the_interstitial_puts_back_the_banner_of_the_moment(string moment, string request)
    {
        RecordingAds ads = null!;
        Custom_Interstitial panel = null!;
        var panels = new Dictionary<string, GameObject>();
        Build(_ =>
        {
            ads = RecordingAds.PlaceHost();
            foreach (var name in new[] { "start", "pause", "victory", "fail" })
                panels[name] = new GameObject(name);
            panels["start"].SetActive(moment != "menu");
            foreach (var name in new[] { "pause", "victory", "fail" })
                panels[name].SetActive(false);
            panel = moment == "menu"
                ? HouseAdsLayout.Interstitial(GameConfig.BuiltIn())
                : HouseAdsLayout.Interstitial(GameConfig.BuiltIn(), panels["start"], panels["pause"], panels["victory"], panels["fail"]);
        });
        Step();
        // Being in a game follows from the panels handed over when the interstitial is built, not
        // from which of them is active.
        Assert.Equal(moment != "menu", panel.IsInGame);
        panels["start"].SetActive(moment == "start");
        // The words "none" and "menu" are not keys of the table, so in those cases no panel is
        // raised.
        if (panels.TryGetValue(moment, out var up))
            up.SetActive(true);

        panel.Show_Custom_Interstitial();
        // Showing the interstitial may send requests of its own. Clearing the list leaves just the
        // one made by closing.
        ads.Calls.Clear();
        Press("X");

        Assert.Equal([request], ads.Calls);
    }

    [Fact]
    public void The_watcher_puts_the_custom_banner_up_on_the_60th_frame_and_a_network_banner_takes_it_down()
    {
        custom_banner_timer banner = null!;
        Build(_ =>
        {
            banner = HouseAdsLayout.BannerSlot(GameConfig.BuiltIn());
            HouseAdsLayout.Watch(new GameObject("screen"), banner);
        });
        // Stops one frame short, so the next single step shows that the banner appears on frame 60
        // exactly.
        Step(59);
        Assert.False(Shown(banner.banner_obj));
        Step();
        Assert.True(Shown(banner.banner_obj));
        // Slot 0 is left out of the draw, which leaves 1 to 5.
        Assert.InRange(banner.rand, 1, 5);

        AdManager.IsBannerOnScreen = true;
        // One frame short of another 60, so the banner must come down without waiting for a full
        // new count.
        Step(59);
        Assert.False(Shown(banner.banner_obj));
    }

    [Fact]
    public void The_custom_banner_changes_its_game_while_up_and_stays_down_offline()
    {
        custom_banner_timer banner = null!;
        Build(_ => banner = HouseAdsLayout.BannerSlot(GameConfig.BuiltIn()));
        Step();
        Facade().ShowBanner(BANNERTYPE.SimpleBanner);
        var shown = new HashSet<string>();
        // Neighbouring draws may give the same game, so twelve turns are watched and only a second
        // distinct name is required.
        for (var i = 0; i < 12; i++)
        {
            shown.Add(banner.game_name!.text);
            StepSeconds(custom_banner_timer.RotationSeconds);
        }
        Assert.True(shown.Count > 1, "the banner never changed its game");
        Assert.DoesNotContain(BuiltInAds.Names()[0], shown); // slot 0 is never shown by a feed-fed ad

        Facade().HideBanner();
        Assert.False(Shown(banner.banner_obj));
        Engine.Application.Offline = true;
        // Calls the banner directly, without the façade, so the offline rule is tested in the
        // banner itself.
        banner.on_btn_banner();
        Assert.False(Shown(banner.banner_obj));
    }

    [Fact]
    public void Three_more_games_enablings_with_two_panels_show_panel_0_1_0()
    {
        more_games games = null!;
        List<GameObject> panels = null!;
        Build(_ =>
        {
            var root = new GameObject("more games");
            panels = [new GameObject("a"), new GameObject("b")];
            foreach (var p in panels)
                p.transform.SetParent(root.transform);
            // The component comes last because adding it to an active object counts as the first
            // enabling, and the panels must be in place by then.
            games = root.AddComponent(new more_games { games_panels = panels });
        });
        Step();
        // The first entry comes from building the scene. The two rounds of switching off and on
        // add panel 1 and then wrap back to panel 0.
        var seen = new List<int> { panels.FindIndex(p => p.activeSelf) };
        for (var i = 0; i < 2; i++)
        {
            games.gameObject.SetActive(false);
            games.gameObject.SetActive(true);
            seen.Add(panels.FindIndex(p => p.activeSelf));
        }
        Assert.Equal([0, 1, 0], seen);
    }

    [Fact]
    public void The_banner_set_shows_nothing_until_the_screen_changes_then_one_banner()
    {
        custom_banner set = null!;
        Build(_ => set = HouseAdsLayout.BannerSet(UiKit.Canvas("c"), 0, 0, GameConfig.BuiltIn()));
        Step();
        Assert.DoesNotContain(set.banners, b => b.activeSelf);
        // The message is sent by name to whatever carries the tag, so this also checks that the
        // banner set is tagged and listens for it.
        GameObject.FindWithTag(Tags.custom_banner)!.SendMessage(Messages.screen_change);
        Assert.Single(set.banners, b => b.activeSelf);
    }

    [Fact]
    public void The_top_new_game_button_opens_the_more_games_page_when_the_feed_has_no_link()
    {
        Build(_ => HouseAdsLayout.MainMenuColumns(UiKit.Canvas("menu"), GameConfig.BuiltIn()));
        Step();
        Press("TOP NEW GAMES");
        // Compared with the static link and not with a literal address, because that link can be
        // changed while the game runs.
        Assert.Equal(NitroLaps.Game.Menus.links.more_games_link1, ((RecordingUrlOpener)Engine.Application.UrlOpener).Opened.Single().AbsoluteUri);
    }
}
