/*
 * Checks which web address a button of the game opens, from the table of store links through the
 * rating button to the rating panel. Building a scene with a links component fills the static
 * addresses that the buttons and panels then read, so the running platform and the stored answer
 * have to be set before Build, and Step has to run before anything is checked. Nothing leaves the
 * test: presses end in a RecordingUrlOpener, whose Opened list shows what would have been opened.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class LinkTableTests : SceneTest
{
    /// <summary>
    /// Gives every store and iOS field a different value, so an address taken from the wrong field
    /// shows up as a wrong string rather than passing by luck.
    /// </summary>
    private static links Table(store_platform platform) => new()
    {
        platform = platform,
        android_app_page = "https://store.example/app",
        android_developer_page = "https://store.example/dev",
        amazon_app_page = "https://second.example/app",
        amazon_developer_page = "https://second.example/dev",
        ios_app_id = "123",
        ios_developer_id = "456",
    };

    [Theory]
    [InlineData(PlatformKind.Desktop, store_platform.android, "https://store.example/app", "https://store.example/dev", "https://store.example/dev")]
    [InlineData(PlatformKind.Desktop, store_platform.amazon, "https://second.example/app", "https://second.example/dev", links.DefaultDeveloperPage)]
    [InlineData(PlatformKind.Android, store_platform.android, "https://store.example/app", "https://store.example/dev", "https://store.example/dev")]
    [InlineData(PlatformKind.IPhone, store_platform.android, "https://apps.apple.com/app/id123", "https://apps.apple.com/app/id456", "https://apps.apple.com/app/id456")]
    public void The_table_picks_the_links_of_the_configured_store(PlatformKind running, store_platform platform, string rate, string more, string more1)
    {
        Engine.Application.Platform = running;
        Build(_ => new GameObject("links").AddComponent(Table(platform)));
        Step();
        Assert.Equal(rate, links.rate_us_link);
        Assert.Equal(more, links.more_games_link);
        Assert.Equal(more1, links.more_games_link1);
        Assert.Equal(links.DefaultWebsite, links.privacy_link);
    }

    /// <summary>
    /// The id is escaped before it joins the address: in 1/..?x=y the slash becomes %2F, the
    /// question mark %3F and the equals sign %3D, while the dots stay. The id therefore remains one
    /// path segment and cannot add a path or a query.
    /// </summary>
    [Fact]
    public void An_ios_id_cannot_change_the_address_it_is_put_into()
    {
        Assert.Equal("https://apps.apple.com/app/id1%2F..%3Fx%3Dy", links.AppStorePage("1/..?x=y"));
    }

    /// <summary>
    /// Needs no scene, because Open is static and takes the address directly. An empty or non-web
    /// address must be dropped without an exception, leaving the recorded list empty.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_web_links_are_opened(string link, bool opened)
    {
        links.Open(link);
        Assert.Equal(opened, ((RecordingUrlOpener)Engine.Application.UrlOpener).Opened.Count == 1);
    }
}

public class RateButtonTests : SceneTest
{
    private Button _button = null!;
    private Text _label = null!;

    /// <summary>
    /// The answer is stored before the scene is built because the caption is chosen while the scene
    /// starts, not at the press. The caption begins as a question mark, which matches no expected
    /// text, so a label left untouched fails the test.
    /// </summary>
    private void BuildButton(int answer)
    {
        Store.SetInt("yes_no_rate_us", answer);
        Build(_ =>
        {
            new GameObject("links").AddComponent(new links
            {
                android_app_page = "https://store.example/app",
                android_developer_page = "https://store.example/dev",
            });
            var go = new GameObject("rate button");
            go.AddComponent<RectTransform>();
            _button = go.AddComponent(new Button());
            _button.onClick.AddListener(() => throw new InvalidOperationException("the scene's own action must be replaced"));
            var caption = new GameObject("caption");
            caption.transform.SetParent(go.transform, worldPositionStays: false);
            _label = caption.AddComponent(new Text { text = "?" });
            go.AddComponent(new rate_us_check());
        });
        Step();
    }

    private List<Uri> Opened => ((RecordingUrlOpener)Engine.Application.UrlOpener).Opened;

    [Theory]
    [InlineData(-1, "RATE US", "https://store.example/app")]
    [InlineData(1, "RATE US", "https://store.example/app")]
    [InlineData(0, "MORE GAMES", "https://store.example/dev")]
    public void The_button_reads_and_opens_what_the_stored_answer_says(int answer, string caption, string link)
    {
        BuildButton(answer);
        Assert.Equal(caption, _label.text);
        _button.onClick.Invoke();
        Assert.Equal(link, Assert.Single(Opened).AbsoluteUri);
    }

    /// <summary>
    /// The caption and the link are decided at different times. Answer 1 sets the caption to RATE
    /// US at the start; the change to 0 leaves that text alone, but the press reads the store again
    /// and opens the developer page.
    /// </summary>
    [Fact]
    public void A_stale_label_still_opens_the_link_of_the_answer_at_the_press()
    {
        BuildButton(1);
        Store.SetInt("yes_no_rate_us", 0);
        _button.onClick.Invoke();
        Assert.Equal("RATE US", _label.text);
        Assert.Equal("https://store.example/dev", Assert.Single(Opened).AbsoluteUri);
    }
}

public class RatingPanelTests : SceneTest
{
    private GameObject _panel = null!;
    private rate_us_panel _rate = null!;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with a freshly shown panel
    /// and the static is_rate_us set by it.
    /// </summary>
    public RatingPanelTests()
    {
        Build(_ =>
        {
            new GameObject("links").AddComponent(new links { android_app_page = "https://store.example/app" });
            _panel = new GameObject("rating panel");
            _rate = _panel.AddComponent(new rate_us_panel());
        });
        Step();
    }

    [Fact]
    public void Rating_from_the_menu_opens_the_link_without_storing_the_press()
    {
        Assert.True(rate_us_panel.is_rate_us);
        _rate.rate_us_pressed();
        Assert.Single(((RecordingUrlOpener)Engine.Application.UrlOpener).Opened);
        Assert.False(_panel.activeSelf);
        Assert.False(rate_us_panel.is_rate_us);
        Assert.False(Store.HasKey("rate_us_pressed"));
    }

    [Fact]
    public void Rating_in_a_race_stores_the_press()
    {
        _rate.rate_us_ingame_pressed();
        Assert.Single(((RecordingUrlOpener)Engine.Application.UrlOpener).Opened);
        Assert.Equal(1, Store.GetInt("rate_us_pressed"));
        Assert.False(_panel.activeSelf);
    }

    /// <summary>
    /// Both close methods are called on the same panel, and the first has already hidden it.
    /// QuitRequested is checked between them, so the quit can only come from
    /// close_main_menu_pressed.
    /// </summary>
    [Fact]
    public void Closing_in_a_race_only_hides_while_closing_on_leaving_quits()
    {
        _rate.close_ingame_pressed();
        Assert.False(_panel.activeSelf);
        Assert.False(Engine.Application.QuitRequested);
        _rate.close_main_menu_pressed();
        Assert.True(Engine.Application.QuitRequested);
    }
}
