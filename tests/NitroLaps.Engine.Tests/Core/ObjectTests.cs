/*
 * Pins down the behaviour of GameObject and its transform: parenting, local and world poses, Euler
 * angles, searches, templates and destruction. Objects are mostly created inside Build and then
 * changed and read directly; a frame is stepped only where destruction has to take effect. Pose
 * results are compared through Near where rounding is expected, and exactly where two ways of
 * setting or reading the same value must agree.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Testing;

namespace NitroLaps.Engine.Tests.Core;

public class ObjectTests : SceneTest
{
    /// <summary>
    /// Compares by distance because turning a vector leaves rounding errors; with the default
    /// tolerance, points less than a thousandth of a unit apart count as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_the_parent_and_set_parent_can_keep_or_reset_the_world_pose()
    {
        GameObject parent = null!, child = null!;
        Build(_ =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child");
        });
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        child.transform.position = new Vector3(10, 0, 5);

        child.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.transform.position);
        // The child is 5 ahead of the parent in world Z. A yaw of 90 carries local -X to world +Z,
        // so the same place is (-5, 0, 0) in the parent's axes.
        Near(new Vector3(-5, 0, 0), child.transform.localPosition);

        child.transform.SetParent(null);
        // Set while the child has no parent, so that reparenting with worldPositionStays false
        // must take the numbers over as local ones: the parent's x of 10 plus 2 ahead gives 12.
        child.transform.localPosition = new Vector3(0, 0, 2);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // Yaw 90 turns local forward (+Z) into world +X.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Same(child.transform, parent.transform.Find("child"));
    }

    [Fact]
    public void Setting_the_local_pose_in_one_call_gives_what_the_two_setters_give_and_moves_the_children_with_it()
    {
        GameObject one = null!, two = null!;
        Build(_ =>
        {
            one = new GameObject("one");
            two = new GameObject("two");
            new GameObject("grandchild").transform.SetParent(one.transform, worldPositionStays: false);
        });
        var turn = new Quaternion(0.2f, 0.4f, -0.1f, 0.9f); // not of unit length
        var grandchild = one.transform.GetChild(0);
        // Taken before the parent moves. The grandchild itself is not touched, so a different
        // Version afterwards shows that the change was passed down to it.
        var seen = grandchild.Version;

        one.transform.SetLocalPositionAndRotation(new Vector3(1f, 2f, 3f), turn);
        two.transform.localPosition = new Vector3(1f, 2f, 3f);
        two.transform.localRotation = turn;

        Assert.Equal(two.transform.localPosition, one.transform.localPosition);
        Assert.Equal(two.transform.localRotation, one.transform.localRotation);
        // The squares of turn sum to 1.02, a length of about 1.01, so this holds to five places
        // only if the setter normalises.
        Assert.Equal(1f, one.transform.localRotation.Length(), 5);
        Assert.NotEqual(seen, grandchild.Version);
    }

    [Fact]
    public void Setting_the_world_pose_in_one_call_gives_what_the_two_setters_give_under_a_turned_scaled_parent()
    {
        GameObject parent = null!, one = null!, two = null!;
        Build(_ =>
        {
            parent = new GameObject("parent");
            one = new GameObject("one");
            two = new GameObject("two");
        });
        // A parent that is moved, turned and unevenly scaled makes the world-to-local conversion
        // matter; under an untouched parent, local and world values would be the same.
        parent.transform.SetPositionAndRotation(new Vector3(4f, -1f, 2f), EulerMath.FromEuler(10f, 70f, 5f));
        parent.transform.localScale = new Vector3(2f, 1f, 0.5f);
        one.transform.SetParent(parent.transform, worldPositionStays: false);
        two.transform.SetParent(parent.transform, worldPositionStays: false);
        var seen = one.transform.Version;
        var turn = EulerMath.FromEuler(30f, 200f, 15f);

        one.transform.SetPositionAndRotation(new Vector3(7f, 3f, -5f), turn);
        two.transform.rotation = turn;
        two.transform.position = new Vector3(7f, 3f, -5f);

        // Compared without tolerance, so the combined call has to give the same floats as the two
        // setters, not just a close pose.
        Assert.Equal(two.transform.localPosition, one.transform.localPosition);
        Assert.Equal(two.transform.localRotation, one.transform.localRotation);
        Assert.NotEqual(seen, one.transform.Version);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 300)]
    public void Euler_degrees_round_trip_within_zero_to_360(float x, float y, float z)
    {
        Build(_ => { });
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        var again = EulerMath.FromEuler(e);
        // Compares rotations instead of angles, because different Euler triples can describe one
        // rotation. The absolute value is needed since q and -q are the same turn; a dot of 0.9999
        // allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.rotation)) > 0.9999f, $"{e} does not give back the rotation");
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(90, 120, 40)] // straight up: roll folds into the heading
    [InlineData(270, 300, 15)]
    [InlineData(0, 359.9f, 0)]
    public void The_heading_alone_is_the_euler_yaw_to_the_last_bit(float x, float y, float z)
    {
        var exact = EulerMath.FromEuler(x, y, z);
        // Adds a pitch of about 1.15 degrees in the body's own axes, which moves the 90 and 270
        // rows just off the vertical, where the heading is hardest to extract.
        var nudged = Quaternion.Normalize(exact * new Quaternion(0.01f, 0f, 0f, 1f));
        // The tripled quaternion is no longer of unit length, and Yaw must still agree with
        // ToEuler on it. The comparison is exact, so a change to the arithmetic of one has to be
        // matched in the other.
        foreach (var turn in new[] { exact, nudged, nudged * 3f })
            Assert.Equal(EulerMath.ToEuler(turn).Y, EulerMath.Yaw(turn));
    }

    [Fact]
    public void Negative_angles_come_back_in_the_positive_range()
    {
        Build(_ => { });
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, -90, 0);
        // -90 + 360 = 270: the same heading, read back in the range from 0 to 360.
        Assert.Equal(270f, t.eulerAngles.Y, 2);
    }

    [Fact]
    public void Searches_find_active_objects_by_tag_name_and_component_in_creation_order()
    {
        GameObject first = null!, hidden = null!;
        Build(_ =>
        {
            first = new GameObject("car A") { tag = "car" };
            new GameObject("car B") { tag = "car" }.AddComponent<Marker>();
            // Has the same tag and component as car B but is switched off, so the searches below
            // must leave it out unless inactive objects are asked for.
            hidden = new GameObject("car C") { tag = "car" };
            hidden.AddComponent<Marker>();
            hidden.SetActive(false);
            var hud = new GameObject("hud");
            var pause = new GameObject("pause");
            // Gives the path search "hud/pause" a parent level to walk through.
            pause.transform.SetParent(hud.transform);
        });

        Assert.Same(first, GameObject.FindWithTag("car"));
        Assert.Equal(new[] { "car A", "car B" }, GameObject.FindGameObjectsWithTag("car").Select(g => g.name));
        // The list form gives the same objects, in the same order, into a list it empties first.
        var kept = new List<GameObject> { hidden };
        GameObject.FindGameObjectsWithTag("car", kept);
        Assert.Equal(new[] { "car A", "car B" }, kept.Select(g => g.name));
        // A search without a match must empty the list as well, or a caller reusing it would go on
        // with the cars of the previous search.
        GameObject.FindGameObjectsWithTag("nothing", kept);
        Assert.Empty(kept);
        Assert.Null(GameObject.FindWithTag("nothing"));
        Assert.Equal("pause", GameObject.Find("hud/pause")!.name);
        Assert.Null(GameObject.Find("car C"));
        Assert.Single(GameObject.FindObjectsOfType<Marker>());
        // The markers sit on car B and the inactive car C, hence one without the flag and two with
        // it.
        Assert.Equal(2, GameObject.FindObjectsOfType<Marker>(includeInactive: true).Count);

        // A new tag must take effect in searches at once: car A leaves "car", which makes car B
        // the first match, and is found under "wreck".
        first.tag = "wreck";
        Assert.Equal("car B", GameObject.FindWithTag("car")!.name);
        Assert.Same(first, GameObject.FindWithTag("wreck"));
    }

    [Fact]
    public void A_template_instance_comes_alive_fully_built_at_its_place()
    {
        Build(_ => { });
        // Starts at -1 so that an Awake that never ran can be told from one that saw no children.
        var seenChildren = -1;
        var template = new Template("crate", root =>
        {
            // The marker is added before the lid exists, yet its Awake must count one child. That
            // holds only if Awake waits until the whole template has been built.
            root.AddComponent(new Marker { OnAwake = m => seenChildren = m.transform.childCount });
            var lid = new GameObject("lid");
            lid.transform.SetParent(root.transform, worldPositionStays: false);
            lid.transform.localPosition = new Vector3(0, 1, 0);
        });

        var copy = GameObject.Instantiate(template, new Vector3(5, 0, 0), EulerMath.FromEuler(0, 90, 0));

        Assert.Equal(1, seenChildren);
        Assert.True(copy.activeInHierarchy);
        Near(new Vector3(5, 0, 0), copy.transform.position);
        // The lid sits 1 above the root, and a yaw about the vertical axis doesn't move it
        // sideways, so only the copy's position is added.
        Near(new Vector3(5, 1, 0), copy.transform.Find("lid")!.position);
        Assert.Equal(90f, copy.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        GameObject parent = null!, child = null!;
        Build(_ =>
        {
            parent = new GameObject("p");
            child = new GameObject("c");
            child.transform.SetParent(parent.transform);
        });
        GameObject.Destroy(parent);
        // The results are read after a full frame; the test says nothing about the state between
        // Destroy and that frame.
        Step();
        Assert.False(child.Alive);
        Assert.Null(GameObject.Find("c"));
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Serves as something to search for by type and as a hook into Awake. OnAwake stays null in
    /// the search test, hence the null-conditional call.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public Action<Marker>? OnAwake { get; init; }

        protected override void Awake() => OnAwake?.Invoke(this);
    }
}
