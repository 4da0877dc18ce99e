/*
 * Checks the optional log that records which tags, messages and components a running scene uses. A
 * test assigns a WiringLog to Engine.Wiring before Build, so that calls made while building are
 * recorded too, and then compares the log's collections with what was done. Without that
 * assignment the property stays null and the same calls must still work.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class WiringLogTests : SceneTest
{
    [Fact]
    public void A_host_keeps_no_wiring_log_unless_given_one()
    {
        Assert.Null(Engine.Wiring);
        Build(_ => new GameObject("a") { tag = "x" }.SendMessage("nothing"));
        Assert.Null(Engine.Wiring);
    }

    [Fact]
    public void The_log_records_tags_given_and_looked_up()
    {
        var log = Engine.Wiring = new WiringLog();
        Build(_ =>
        {
            var a = new GameObject("a") { tag = "given" };
            // Setting the Untagged value does not count as giving a tag, so only "given" is
            // expected.
            new GameObject("b").tag = GameObject.Untagged;
            GameObject.FindWithTag("sought");
            GameObject.FindGameObjectsWithTag("many");
            a.CompareTag("compared");
        });
        Assert.Equal(new[] { "given" }, log.TagsGiven);
        // Sorted first, so the test does not depend on the order in which the log lists its
        // entries.
        Assert.Equal(new[] { "compared", "many", "sought" }, log.TagsLookedUp.Order());
    }

    [Fact]
    public void The_log_tells_messages_that_reached_a_receiver_from_those_that_reached_none()
    {
        var log = Engine.Wiring = new WiringLog();
        GameObject on = null!, off = null!;
        Build(_ =>
        {
            on = new GameObject("on");
            on.AddComponent(new Probe());
            off = new GameObject("off");
            off.AddComponent(new Probe());
            off.SetActive(false);
        });
        on.SendMessage("ping");
        on.SendMessage("nobody_has_this");
        // An inactive object drops the message, but it has a receiver: the wiring is right.
        off.SendMessage("ping_with", 1);
        off.SendMessage("nor_this");

        Assert.Equal(new[] { "nobody_has_this", "nor_this", "ping", "ping_with" }, log.MessagesSent.Order());
        // "ping_with" counts as received although the inactive object never ran it; the two
        // unknown names appear only among the messages sent.
        Assert.Equal(new[] { "ping", "ping_with" }, log.MessagesReceived.Order());
        Assert.Contains(typeof(Probe), log.ComponentsAdded);
    }
}
