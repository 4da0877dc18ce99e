/*
 * Runs the feed component against a loopback server whose content is a table of paths and bytes.
 * Most tests serve the table, place the feed, let it settle, then read the slot arrays, the
 * counters and the server's request log. The order matters, because placing the feed starts its
 * first requests. Slot 0 of the arrays stays null and entries begin at 1, so expected arrays open
 * with null. The counters on Get_Data_From_Server are static, so the exact values asserted here
 * need them to be zero when a test begins.
 */
using NitroLaps.Game.Content;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Promo;

/// <summary>The feed against a loopback server: what it asks for, in which order, and what it keeps.</summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class FeedTests : FeedTest
{
    /// <summary>
    /// Viewing both arrays as sequences compares them slot by slot, so empty slots and the array
    /// length count as well as the links.
    /// </summary>
    private static void Slots(string?[] expected, string?[] actual) => Assert.Equal(expected.AsEnumerable(), actual.AsEnumerable());

    private static string Game(int n) => StoreLink("com.maker.game" + n);

    [Fact]
    public void Links_and_pictures_start_at_the_drawn_number_and_wrap_from_eight_to_one()
    {
        var files = new Dictionary<string, byte[]>
        {
            ["inst/inst_links.html"] = Text(string.Join(",\n", Enumerable.Range(1, 8).Select(Game))),
        };
        // The width encodes the picture's number: picture 7 is 15 pixels wide and picture 1 is 9.
        // The assertion on widths can then tell which file landed in which slot.
        for (var n = 1; n <= 8; n++)
            files[$"inst/{n}.jpg"] = Jpeg(8 + n);
        Serve(files);
        // Pins the number that is otherwise drawn, and must come before the feed is placed because
        // the first picture is requested from then on.
        SeedFirstPicture(7);

        var feed = PlaceFeed();
        SettleFeed();
        // One more picture per custom interstitial shown, and none after the fourth.
        for (var i = 0; i < 4; i++)
        {
            // Placing the feed already fetched picture 7, so the first three calls bring 8, 1 and
            // 2, and the fourth must add no request. Settling after a call lets its picture land
            // before the next one is asked for.
            feed.check_more_inst_images();
            SettleFeed();
        }

        Assert.Equal(["/inst/7.jpg", "/inst/8.jpg", "/inst/1.jpg", "/inst/2.jpg"], Server.Requests.Where(p => p.EndsWith(".jpg", StringComparison.Ordinal)));
        Slots([null, Game(7), Game(8), Game(1), Game(2)], feed.inst_links);
        Assert.Equal([null, 15, 16, 9, 10], feed.Inst_images.Select(t => t?.Width));
        Assert.Equal(4, Get_Data_From_Server.inst_counter);
        AssertNoComponentErrors();
    }

    /// <summary>
    /// The first two words form one part and the third and fourth the other, joined by a hyphen
    /// when both exist. With only two words the second part is empty, not null.
    /// </summary>
    [Theory]
    [InlineData("x-y-z", "x-y", "z")]
    [InlineData("w-x-y-z", "w-x", "y-z")]
    [InlineData("x-y", "x-y", "")]
    [InlineData("a-b-c-d-e", "a-b", "c-d")] // words past the fourth are not part of the path
    public void A_game_id_splits_into_two_path_parts(string id, string part1, string part2) =>
        Assert.Equal((part1, part2), FeedText.SplitGameId(id));

    [Fact]
    public void Game_records_and_icons_come_from_the_ids_path_parts_and_a_record_without_a_name_gets_one()
    {
        // The second part of the id is the folder and the first part the file name, so x-y-z is
        // read from z/x-y.html and w-x-y-z from y-z/w-x.html. The first record holds a link only,
        // which is what makes the feed supply UnnamedGame.
        Serve(new Dictionary<string, byte[]>
        {
            [OwnPackage + "/links.html"] = Text("x-y-z\nw-x-y-z\n"),
            ["z/x-y.html"] = Text(Game(1)),
            ["z/x-y.jpg"] = Jpeg(20),
            ["y-z/w-x.html"] = Text(Game(2) + "\nRally Two"),
            ["y-z/w-x.jpg"] = Jpeg(21),
        });

        var feed = PlaceFeed();
        SettleFeed();

        Assert.Contains("/z/x-y.html", Server.Requests);
        Assert.Contains("/z/x-y.jpg", Server.Requests);
        Slots([null, Game(1), Game(2), null, null, null], feed.native_links);
        Slots([null, Get_Data_From_Server.UnnamedGame, "Rally Two", null, null, null], feed.native_names);
        Assert.Equal([null, 20, 21, null, null, null], feed.native_images.Select(t => t?.Width));
        // This runs one ahead of the games that landed: 3 after two games, while native_counter
        // gives the plain count of 2.
        Assert.Equal(3, feed.NativeGamesDownloaded);
        Assert.Equal(2, Get_Data_From_Server.native_counter);
    }

    [Fact]
    public void Each_icon_ad_enabled_fetches_one_more_game_up_to_five()
    {
        // The six ids share the first part a-b and differ only in the folder, 1 to 6. One more
        // game is on offer than there are slots to fill.
        var files = new Dictionary<string, byte[]> { [OwnPackage + "/links.html"] = Text("a-b-1,a-b-2,a-b-3,a-b-4,a-b-5,a-b-6") };
        for (var n = 1; n <= 6; n++)
        {
            files[$"{n}/a-b.html"] = Text($"{Game(n)},Game {n}");
            files[$"{n}/a-b.jpg"] = Jpeg(30 + n);
        }
        Serve(files);
        var feed = PlaceFeed();
        SettleFeed();
        Assert.Equal(2, Get_Data_From_Server.native_counter);

        for (var i = 0; i < 5; i++)
        {
            // Two games are there from the start, so five calls for one more game would reach
            // seven. The first three fill slots 3 to 5 and the last two must change nothing.
            feed.StartRoutine(feed.CallToDownloadNativeLinksAndNativeImages(1));
            SettleFeed();
        }

        Assert.Equal([null, 31, 32, 33, 34, 35], feed.native_images.Select(t => t?.Width));
        Assert.DoesNotContain("/6/a-b.html", Server.Requests);
        Assert.Equal(5, feed.native_game_id.Count(id => id is not null));
    }

    [Fact]
    public void A_link_list_of_three_fills_three_top_new_game_slots()
    {
        Serve(new Dictionary<string, byte[]> { ["inst/inst_links.html"] = Text($"{Game(1)},{Game(2)},{Game(3)}") });
        var feed = PlaceFeed();
        SettleFeed();

        Slots([null, Game(1), Game(2), Game(3), null, null, null, null, null], feed.top_new_games_links);
        // A draw can land on an empty slot, so callers must be ready for null. With 200 draws,
        // missing either an empty slot or the second link by chance is very unlikely.
        var draws = Enumerable.Range(0, 200).Select(_ => feed.get_me_random_inst_link()).ToList();
        Assert.Contains(null, draws);
        Assert.Contains(Game(2), draws);
    }

    [Theory]
    [InlineData(1, "maker_global", account_type.global_account, "/alternate/")]
    [InlineData(0, "nitrolaps", account_type.local_account, "/primary/")]
    [InlineData(99, "", account_type.local_account, "/primary/")] // outside the table: the scene's server, no name
    public void The_account_code_picks_the_name_and_the_server(int code, string name, account_type server, string folder)
    {
        var feed = PlaceFeed(f =>
        {
            f.primary_url = Server.Url("/primary/");
            f.alternate_url = Server.Url("/alternate/");
            f.account_is = code;
            // Only entry 1 is replaced, so code 0 has to find its name, nitrolaps, in an entry the
            // feed already holds.
            f.accounts[1] = new PromoAccount { code = 1, name = "maker_global", server = account_type.global_account };
        });

        Assert.Equal(name, feed.account_name_is);
        Assert.Equal(server, feed.account_nature_is);
        Assert.Equal(Server.Url(folder + OwnPackage + "/links.html"), feed.native_links_account_string);
        // The first link list still comes from the scene's server; the account's own is used from the next call on.
        SettleFeed();
        Assert.Contains("/primary/inst/inst_links.html", Server.Requests);
        // Recomputes the address from the account's server. For code 1 the list then moves from
        // /primary/ to /alternate/, while the other two codes stay on /primary/.
        feed.reassign_string();
        Assert.Equal(Server.Url(folder + "inst/inst_links.html"), feed.inst_links_account_string);
    }

    [Fact]
    public void Without_a_configured_address_the_feed_asks_nothing_and_stores_nothing()
    {
        var feed = PlaceFeed(baseUrl: "", geolocation: "");
        SettleFeed();

        // Counts connections rather than requests, so even opening a socket would fail the test.
        // The country key must be absent too, because the fallback is stored for a failed request
        // and here none was made.
        Assert.Equal(0, Server.Connections);
        Assert.False(Engine.Store.HasKey(PlayerData.which_country));
        Assert.All(feed.Inst_images, Assert.Null);
        Assert.Equal(0, Get_Data_From_Server.inst_counter);
    }

    [Fact]
    public void With_addresses_but_no_server_every_slot_stays_empty_and_the_country_is_the_fallback()
    {
        // Port 0 lets the system choose a free port. Stopping the listener releases it again,
        // which leaves an address where nothing should be listening.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        var feed = PlaceFeed(baseUrl: $"http://127.0.0.1:{port}/");
        SettleFeed();

        Assert.Equal(Get_Data_From_Server.FallbackCountry, Engine.Store.GetString(PlayerData.which_country));
        Assert.All(feed.inst_links, Assert.Null);
        Assert.All(feed.Inst_images, Assert.Null);
        Assert.All(feed.native_images, Assert.Null);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_sample_feed_fills_the_interstitial_the_games_the_country_and_the_more_games_link()
    {
        Serve(SampleFeed.Files(OwnPackage));
        // The settings go through the JSON parser and PromoHost instead of PlaceFeed, so this also
        // covers the route from a configuration to a running feed.
        var config = GameConfig.Parse(SampleFeed.Config(BaseUrl), "sample-config.json");
        var host = new NitroLaps.Engine.Core.GameObject("ads host");
        var feed = PromoHost.AddTo(host, config);
        SettleFeed();

        Assert.Equal(SampleFeed.Country, Engine.Store.GetString(PlayerData.which_country));
        Assert.Equal(4, feed.inst_links.Count(l => l is not null));
        // Four links are stored at once but only one picture, since further pictures are fetched
        // one by one as interstitials are shown.
        Assert.Equal(1, feed.Inst_images.Count(t => t is not null));
        Slots([null, "Sky Rally", "Moto Dirt", null, null, null], feed.native_names);
        Assert.Equal(2, feed.native_images.Count(t => t is not null));
        Assert.Equal(SampleFeed.MoreGamesLink, NitroLaps.Game.Menus.links.more_games_link1);
        Assert.Equal("nitrolaps", feed.account_name_is);
        AssertNoComponentErrors();
    }
}
