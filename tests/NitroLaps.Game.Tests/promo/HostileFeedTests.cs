/*
 * Feeds the promo components broken, oversized, endless and misleading answers and checks that
 * nothing from them reaches a slot, a label or the URL opener. The first tests map one bad answer
 * to the whole server or swap bad bytes into an otherwise sound feed, then check that slots and
 * counters are unmoved. The later ones cover the more-games link, which is static state, so they
 * compare it with its earlier value or count requests. Most end by checking that no component
 * reported an error.
 */
using System.Text;
using NitroLaps.Engine.Tests.Web;
using NitroLaps.Game.Content;
using NitroLaps.Game.Promo;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Promo;

/// <summary>
/// Answers a feed server should never give: none of them crashes or stalls the game, and each leaves its slot
/// with the built-in entry.
/// </summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class HostileFeedTests() : FeedTest(ShortLimits)
{
    /// <summary>
    /// Keyed by name so that a theory case can carry a plain string and look its handler up. The
    /// huge answer repeats a well-formed 24-byte link 40,000 times, 960,000 bytes in all, so its
    /// size is what must get it refused. The redirect points back at the path that was asked for
    /// and so never reaches a body.
    /// </summary>
    private static readonly Dictionary<string, Func<Exchange, Task>> Answers = new()
    {
        ["garbage"] = x => x.RespondAsync(200, "text/plain", Garbage(4096)),
        ["empty"] = x => x.RespondAsync(200, "text/plain", []),
        // Over the text cap, and for pictures a body that is no picture at all.
        ["huge"] = x => x.RespondAsync(200, "text/plain", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("https://a.example/?id=b,", 40_000)))),
        ["slow drip"] = async x =>
        {
            // The head promises 100,000 bytes but the loop sends at most 100, one every 150 ms.
            // The body therefore never completes, and the feed has to give up by itself.
            await x.WriteHeadAsync(200, "Content-Type: text/plain", "Content-Length: 100000");
            for (var i = 0; i < 100 && !x.Stopping.IsCancellationRequested; i++)
            {
                await x.WriteAsync("a"u8.ToArray());
                // Waiting on the server's stop token lets a shutdown cut the drip short instead of
                // holding up the end of the test.
                await Task.Delay(150, x.Stopping);
            }
        },
        ["redirect loop"] = x => x.WriteHeadAsync(302, "Location: " + x.Path, "Content-Length: 0"),
    };

    public static TheoryData<string> AnswerNames => new(Answers.Keys);

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        // The fixed seed repeats the same bytes from run to run, so a failure can be reproduced.
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(AnswerNames))]
    public void A_misbehaving_server_leaves_every_slot_empty(string answer)
    {
        Server.Map("/", Answers[answer]);
        var feed = PlaceFeed();
        SettleFeed();
        feed.check_more_inst_images();
        SettleFeed();

        Assert.All(feed.inst_links, Assert.Null);
        Assert.All(feed.Inst_images, Assert.Null);
        Assert.All(feed.top_new_games_links, Assert.Null);
        Assert.All(feed.native_images, Assert.Null);
        // Ids are held to a looser rule than the other slots: a scrap of a bad answer may be kept,
        // provided IsSafeGameId accepts it, because the id becomes part of a request path.
        Assert.All(feed.native_game_id.Skip(1), id => Assert.True(id is null || FeedText.IsSafeGameId(id)));
        // A country is either a real answer or the fallback of a failed request, never a piece of the garbage.
        Assert.Contains(Engine.Store.GetString(PlayerData.which_country), new[] { "", Get_Data_From_Server.FallbackCountry });
        AssertNoComponentErrors();
    }

    public static TheoryData<string> BadPictures => new() { "truncated", "huge dimensions", "not a picture" };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_broken_picture_or_icon_leaves_its_slot_empty(string kind)
    {
        var good = Jpeg(64, 64);
        // Each variant fails at a different point: half the picture data is gone, the header
        // claims 1.6 billion pixels (40000 by 40000), or the bytes are HTML text.
        var bad = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "huge dimensions" => ClaimSize(good, 40000, 40000),
            _ => Encoding.ASCII.GetBytes("<html>not found</html>"),
        };
        var files = new Dictionary<string, byte[]>
        {
            ["inst/inst_links.html"] = Text(string.Join(",", Enumerable.Range(1, 8).Select(n => StoreLink("com.maker.g" + n)))),
            [OwnPackage + "/links.html"] = Text("a-b-c"),
            ["c/a-b.html"] = Text(StoreLink("com.maker.g9") + ",Game Nine"),
            ["c/a-b.jpg"] = bad,
        };
        // All eight pictures are bad, so the outcome doesn't depend on which number is drawn
        // first.
        for (var n = 1; n <= 8; n++)
            files[$"inst/{n}.jpg"] = bad;
        Serve(files);

        var feed = PlaceFeed();
        SettleFeed();

        Assert.All(feed.Inst_images, Assert.Null);
        Assert.All(feed.native_images, Assert.Null);
        Assert.Equal(0, Get_Data_From_Server.inst_counter);
        // The next call asks for the next number instead: a failed picture is not counted.
        var before = Server.Requests.Count(p => p.EndsWith(".jpg", StringComparison.Ordinal) && p.StartsWith("/inst/", StringComparison.Ordinal));
        feed.check_more_inst_images();
        SettleFeed();
        Assert.Equal(before + 1, Server.Requests.Count(p => p.EndsWith(".jpg", StringComparison.Ordinal) && p.StartsWith("/inst/", StringComparison.Ordinal)));
        // The value 1 means that no game has landed, although the record itself was sound: without
        // its icon the game doesn't count.
        Assert.Equal(1, feed.NativeGamesDownloaded);
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://x?id=com.maker.evil")]
    public void Links_that_are_not_web_addresses_are_never_shown_or_opened(string link)
    {
        // The pictures and icons are sound here, so the links are the only reason to turn an entry
        // down. The intent link also carries an id like a store link's, which must not make it
        // pass.
        var files = new Dictionary<string, byte[]>
        {
            ["inst/inst_links.html"] = Text(string.Join(",", Enumerable.Repeat(link, 8))),
            [OwnPackage + "/links.html"] = Text("a-b-c,d-e-f"),
            ["c/a-b.html"] = Text(link + ",Evil Game"),
            ["c/a-b.jpg"] = Jpeg(40),
            ["f/d-e.html"] = Text(link),
            ["f/d-e.jpg"] = Jpeg(41),
        };
        for (var n = 1; n <= 8; n++)
            files[$"inst/{n}.jpg"] = Jpeg(10 + n);
        Serve(files);
        var feed = PlaceFeed();
        SettleFeed();
        var config = GameConfig.BuiltIn();
        var banner = HouseAdsLayout.BannerSlot(config);
        var icon = HouseAdsLayout.IconAd(UiKit.Canvas("test canvas"), 0, 0, config);
        var panel = HouseAdsLayout.Interstitial(config);
        // The feed has settled before the ads are built, and this step lets them start and read
        // its slots before anything is shown or opened.
        Host.Step();

        panel.Show_Custom_Interstitial();
        panel.open_game();
        banner.open_link();
        icon.open_link();

        Assert.All(feed.inst_links, Assert.Null);
        Assert.All(feed.top_new_games_links, Assert.Null);
        Assert.DoesNotContain(link, banner.games_links);
        Assert.DoesNotContain(link, icon.games_links);
        Assert.DoesNotContain(link, panel.links);
        // Built-in links may still be opened, so the check is on the scheme, not on an empty list.
        // It also passes if nothing was opened.
        Assert.All(Opened.Opened, uri => Assert.Equal(Uri.UriSchemeHttps, uri.Scheme));
        AssertNoComponentErrors();
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData("not a link at all")]
    public void A_more_games_answer_that_is_not_a_web_address_keeps_the_configured_page(string answer)
    {
        Server.Map("/", x => x.RespondTextAsync(answer));
        // The link is static and may hold any page by now, so it is compared with the value read
        // just before the fetch.
        var before = NitroLaps.Game.Menus.links.more_games_link1;
        new NitroLaps.Engine.Core.GameObject("ads host").AddComponent(new remote_more_games_global
        {
            alternate_url = BaseUrl,
            folders = new Dictionary<int, string> { [0] = "maker" },
        });
        SettleFeed();

        // Shows that the request really went out. Without this check the unchanged link could
        // simply mean that nothing was fetched.
        Assert.Contains(Server.Requests, p => p.StartsWith("/maker/maker_", StringComparison.Ordinal));
        Assert.Equal(before, NitroLaps.Game.Menus.links.more_games_link1);
        AssertNoComponentErrors();
    }

    [Theory]
    // The alternate server's fetcher asks again after every scene load; the primary server's twin only while its
    // last request failed.
    [InlineData(false, 200, 2)]
    [InlineData(false, 500, 2)]
    [InlineData(true, 200, 1)]
    [InlineData(true, 500, 2)]
    public void A_scene_load_fetches_the_more_games_link_again_by_the_fetchers_rule(bool primary, int status, int requests)
    {
        // The body is a valid link for both statuses, so only the status code tells success from
        // failure.
        Server.Map("/", x => x.RespondAsync(status, "text/plain; charset=utf-8", System.Text.Encoding.UTF8.GetBytes("https://nitrolaps.example/more")));
        Engine.Scenes.Register("next", _ => { });
        var host = new NitroLaps.Engine.Core.GameObject("ads host");
        // The host must outlive the scene load; otherwise the fetcher would go with the old scene
        // and could not make the second request.
        NitroLaps.Engine.Core.GameObject.DontDestroyOnLoad(host);
        var folders = new Dictionary<int, string> { [0] = "maker" };
        host.AddComponent(primary
            ? new remote_more_games { primary_url = BaseUrl, folders = folders }
            : new remote_more_games_global { alternate_url = BaseUrl, folders = folders });
        SettleFeed();

        Engine.Scenes.LoadNow("next");
        SettleFeed();

        // The count includes the request made on placement. A primary fetcher that got status 200
        // therefore stays at 1, and the other cases reach 2.
        Assert.Equal(requests, Server.Requests.Count(p => p.StartsWith("/maker/maker_", StringComparison.Ordinal)));
        AssertNoComponentErrors();
    }

    /// <summary>Rewrites the frame header of a baseline JPEG to claim another size; the pixels stay as they were.</summary>
    private static byte[] ClaimSize(byte[] jpeg, int width, int height)
    {
        // Works on a copy because the sound picture belongs to the caller.
        var copy = (byte[])jpeg.Clone();
        for (var i = 2; i + 8 < copy.Length; i++)
        {
            // FF C0 and FF C2 open a baseline and a progressive frame header. After the marker
            // come two length bytes and one precision byte, which puts the height at offset 5 and
            // the width at offset 7, high byte first. For 40000, or 0x9C40, the bytes written are
            // 9C and 40.
            if (copy[i] != 0xFF || copy[i + 1] is not (0xC0 or 0xC2))
                continue;
            copy[i + 5] = (byte)(height >> 8);
            copy[i + 6] = (byte)height;
            copy[i + 7] = (byte)(width >> 8);
            copy[i + 8] = (byte)width;
            return copy;
        }
        // Returning the picture unchanged would hand the test a sound picture in place of a bad
        // one, so a failed search stops it here.
        throw new InvalidOperationException("no frame header");
    }
}
