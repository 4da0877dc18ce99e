/*
 * Checks how a message sent by name finds its receivers: which components run, with what argument,
 * and when nothing happens. The tests create objects inside the inherited Build, send messages,
 * then read either the shared _journal that the Probe components write to or the Total of the
 * private Counter. Where _journal is read, it is cleared after the build, because adding
 * components writes entries of its own.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class MessageTests : SceneTest
{
    private readonly List<string> _journal = new();

    [Fact]
    public void A_message_reaches_every_component_of_the_object_with_its_argument()
    {
        GameObject go = null!;
        Build(_ =>
        {
            go = new GameObject("target");
            go.AddComponent(new Probe { Journal = _journal, Label = "a" });
            go.AddComponent(new Probe { Journal = _journal, Label = "b" });
            go.AddComponent<Counter>();
        });
        _journal.Clear();

        go.SendMessage("ping");
        go.SendMessage("ping_with", 7);
        go.SendMessage("bump", 3);

        // The order shows that one message reaches both probes before the next is sent. Counter
        // has no ping, yet that stops nothing, and bump passes the probes by.
        Assert.Equal(new[] { "a.ping", "b.ping", "a.ping_with 7", "b.ping_with 7" }, _journal);
        Assert.Equal(3, go.GetComponent<Counter>()!.Total);
    }

    [Theory]
    [InlineData("no_such_method", null)]
    [InlineData("ping_with", "not an int")]
    public void A_message_without_a_matching_receiver_is_dropped_silently(string method, object? argument)
    {
        GameObject go = null!;
        Build(_ =>
        {
            go = new GameObject("target");
            go.AddComponent(new Probe { Journal = _journal, Label = "a" });
        });
        _journal.Clear();

        go.SendMessage(method, argument);

        Assert.Empty(_journal);
        Assert.Empty(Engine.ComponentErrors);
    }

    [Fact]
    public void Inactive_objects_ignore_messages_and_broadcast_reaches_active_descendants_only()
    {
        GameObject root = null!, hidden = null!;
        Build(_ =>
        {
            root = new GameObject("root");
            root.AddComponent(new Probe { Journal = _journal, Label = "root" });
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            child.AddComponent(new Probe { Journal = _journal, Label = "child" });
            hidden = new GameObject("hidden");
            hidden.transform.SetParent(root.transform);
            hidden.AddComponent(new Probe { Journal = _journal, Label = "hidden" });
            hidden.SetActive(false);
        });
        _journal.Clear();

        root.BroadcastMessage("ping");
        // Sending straight to the inactive object must fail too, not only reaching it through its
        // parent.
        hidden.SendMessage("ping");

        Assert.Equal(new[] { "root.ping", "child.ping" }, _journal);
    }

    [Fact]
    public void A_receiver_returning_a_routine_is_started()
    {
        GameObject go = null!;
        Build(_ => (go = new GameObject("t")).AddComponent<Counter>());
        go.SendMessage("bump_later", 5);
        // The send runs the routine only up to its yield, so the 5 is added in a later frame.
        Assert.Equal(0, go.GetComponent<Counter>()!.Total);
        Step(2);
        Assert.Equal(5, go.GetComponent<Counter>()!.Total);
    }

    private sealed class Counter : Behaviour
    {
        public int Total;

        /// <summary>
        /// Found by its exact name as a string, so a rename compiles but breaks the tests.
        /// </summary>
        private void bump(int by) => Total += by;

        private System.Collections.IEnumerator bump_later(int by)
        {
            yield return null;
            Total += by;
        }
    }
}
