/*
 * Covers the turntable showroom, the drive-in showroom and the development overlay that opens the
 * weapon menu. The first class builds the turntable scene and compares its display models with a
 * real race car. The second sets up three plain cars between three markers and steps the engine
 * while they drive in and out; its tests share fields that BuildShowroom fills, so that call comes
 * first, and StepUntilParked waits for the movement to end. The last two classes build the same
 * overlay in a development and in a release engine.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Scenes.Menu;
using NitroLaps.Game.Startup;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class ShowroomTests : SceneTest
{
    [Fact]
    public void The_showroom_has_a_main_camera_and_one_hidden_look_only_model_per_car_on_a_turning_floor()
    {
        ShowroomParts parts = null!;
        Build(scene => parts = Showroom.Build(scene));
        Step();

        Assert.Same(parts.Camera.GetComponent<Camera>(), Camera.main);
        Assert.Same(parts.Env, GameObject.FindWithTag(Showroom.Tag)!.GetComponent<characer_selection_env>());
        // Cars are numbered from 1, so slot 0 stays empty and the list is one longer than the
        // catalog.
        Assert.Null(parts.Models[0]);
        Assert.Equal(CarCatalog.Count + 1, parts.Env.characters.Count);
        for (var n = 1; n <= CarCatalog.Count; n++)
        {
            var model = parts.Models[n]!;
            Assert.False(model.activeSelf);
            Assert.Same(parts.Turntable.transform, model.transform.parent);
            // A display model must have no part in physics or driving, so the components that
            // would make it fall, collide or steer have to be absent.
            Assert.Null(model.GetComponent<Rigidbody>());
            Assert.Null(model.GetComponent<Collider>());
            Assert.Null(model.GetComponent<VehicleController>());
            // Compares a sequence, so the wheels must also be among the children in the order of
            // WheelNames.
            Assert.Equal(CarFactory.WheelNames, model.transform.children.Where(c => c.gameObject.name.StartsWith("wheel")).Select(c => c.gameObject.name));
        }

        parts.Env.make_charater_on(3);
        var seen = parts.Camera.GetComponent<Camera>()!.WorldToViewportPoint(parts.Models[3]!.transform.position);
        // Viewport coordinates run from 0 to 1 across the picture, so this asks for the car within
        // 0.15 of the centre at 0.5. A positive Z means it lies in front of the camera, not behind
        // it.
        Assert.InRange(seen.X, 0.35f, 0.65f);
        Assert.True(seen.Z > 0f);
        // activeInHierarchy also takes the parents into account, so a switched-off turntable would
        // fail here too.
        Assert.Equal(new[] { 3 }, Enumerable.Range(1, CarCatalog.Count).Where(n => parts.Models[n]!.activeInHierarchy));

        var before = parts.Turntable.transform.rotation;
        Step(30);
        Assert.NotEqual(before, parts.Turntable.transform.rotation);
        parts.Env.make_allcharater_off();
        // The pattern does not match null, so the empty slot 0 passes without a special case.
        Assert.DoesNotContain(parts.Models, m => m is { activeSelf: true });
        AssertNoComponentErrors();
    }

    [Fact]
    public void A_model_has_the_same_body_and_wheels_as_a_race_car_and_nothing_that_drives()
    {
        CarRig rig = null!;
        CarModel model = null!;
        var car = CarCatalog.Get(4);
        Build(_ =>
        {
            // The rig is only known inside the template's build callback, so it is captured there
            // while the car is instantiated. The model needs no template and is built directly on
            // a plain object.
            GameObject.Instantiate(new Template("race car", root => rig = CarFactory.Build(root, car)));
            model = CarFactory.BuildModel(new GameObject("model"), car);
        });
        Step();
        var raceBody = rig.Body.GetComponent<MeshFilter>()!.mesh!;
        var modelBody = model.Body.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(raceBody.vertices, modelBody.vertices);
        // Compares name and colour pairs in order, so the two cars need equal materials but not
        // the same material objects.
        Assert.Equal(rig.Body.GetComponent<MeshRenderer>()!.materials.Select(m => (m.Name, m.color)),
            model.Body.GetComponent<MeshRenderer>()!.materials.Select(m => (m.Name, m.color)));
        // The race car's suspension moves its wheels up and down; where they sit along and across the car is the same.
        Assert.Equal(rig.Wheels.Select(w => (w.localPosition.X, w.localPosition.Z)), model.Wheels.Select(w => (w.localPosition.X, w.localPosition.Z)));
        Assert.Empty(model.Root.GetComponentsInChildren<Rigidbody>());
        Assert.Empty(model.Root.GetComponentsInChildren<Collider>());
        Assert.Null(model.Root.GetComponent<VehicleController>());
    }
}

public class DriveInShowroomTests : SceneTest
{
    private character_selection _drive = null!;
    /// <summary>
    /// Both lists start with a null so that car n and its panel sit at index n. BuildShowroom
    /// appends to them and does not clear them, so it should run once per test.
    /// </summary>
    private readonly List<GameObject?> _cars = new() { null };
    private readonly List<GameObject?> _panels = new() { null };
    private GameObject _left = null!, _mid = null!, _right = null!;

    private void BuildShowroom(int selected, int coins = 0)
    {
        // The selection and the balance are stored before the scene exists, so the showroom finds
        // them when it is switched on.
        Settings(selected, coins);
        Build(_ =>
        {
            // The left point has the positive x: a car entering from the left starts at 10 and
            // drives towards 0, and one leaving to the right goes on to -10.
            _left = Marker("left", 10f);
            _mid = Marker("mid", 0f);
            _right = Marker("right", -10f);
            for (var n = 1; n <= 3; n++)
            {
                var car = new GameObject("car " + n);
                // The animator sits on the first child, not on the car itself; Body() relies on
                // that child index.
                var body = new GameObject("body");
                body.transform.SetParent(car.transform, worldPositionStays: false);
                body.AddComponent(new Animator());
                _cars.Add(car);
                var panel = new GameObject("panel " + n);
                // The price is plain text on the panel: car 1 costs 100, car 2 costs 200 and car 3
                // costs 300. The purchase test depends on these numbers.
                var price = new GameObject("price").AddComponent(new Text { text = (n * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) });
                price.transform.SetParent(panel.transform, worldPositionStays: false);
                _panels.Add(panel);
            }
            var host = new GameObject("drive-in");
            // The host stays off during the build and is switched on afterwards, so no car starts
            // to drive before the markers, cars and panels are in place.
            host.SetActive(false);
            _drive = host.AddComponent(new character_selection
            {
                speed = 20f,
                min_Pos = 0.5f,
                total_characters = 3,
                Left_Point = _left,
                Mid_Point = _mid,
                Right_Point = _right,
                Players = _cars,
                guns = _panels,
            });
        });
        _drive.gameObject.SetActive(true);
        Step();
    }

    private void Settings(int selected, int coins)
    {
        Store.SetInt(PlayerData.weapon_sel_1, selected);
        Store.SetInt(PlayerData.total_coins, coins);
    }

    private static GameObject Marker(string name, float x)
    {
        var go = new GameObject(name);
        go.transform.localPosition = new Vector3(x, 0f, 0f);
        return go;
    }

    /// <summary>Steps until nothing drives any more (bounded).</summary>
    private void StepUntilParked()
    {
        // The limit of 600 steps keeps a car that never arrives from hanging the test run; the
        // assertion below turns that case into a readable failure.
        for (var i = 0; i < 600 && (_drive.Move_Mid || _drive.Move_Left || _drive.Move_Right); i++)
            Step();
        Assert.False(_drive.Move_Mid || _drive.Move_Left || _drive.Move_Right, "the car never arrived");
    }

    private static Animator Body(GameObject car) => car.transform.GetChild(0).gameObject.GetComponent<Animator>()!;

    /// <summary>
    /// Describes the full resting state: the car is within min_Pos (0.5) of the middle, unrotated,
    /// has been given its arrival animation, and is the only one shown, together with its own
    /// panel.
    /// </summary>
    private void AssertParkedInTheMiddle(int car)
    {
        var go = _cars[car]!;
        Assert.True(go.activeSelf);
        Assert.True(Vector3.Distance(go.transform.localPosition, _mid.transform.localPosition) < 0.5f);
        Assert.Equal(Quaternion.Identity, go.transform.rotation);
        Assert.True(Body(go).WasTriggered("PlayAnim"));
        Assert.Equal(new[] { car }, Enumerable.Range(1, 3).Where(n => _cars[n]!.activeSelf));
        Assert.Equal(new[] { car }, Enumerable.Range(1, 3).Where(n => _panels[n]!.activeSelf));
        Assert.Equal(car, _drive.current_character);
    }

    [Fact]
    public void The_selected_car_drives_in_from_the_left_and_stops_in_the_middle()
    {
        BuildShowroom(selected: 2);
        var car = _cars[2]!;
        Assert.True(_drive.Move_Mid);
        // One step has already run inside BuildShowroom, so the car may have left 10 a little;
        // anything above 5 still shows that it began at the left point.
        Assert.True(car.transform.localPosition.X > 5f, "the car did not start at the left point");
        Assert.True(Body(car).WasTriggered("Run"));
        // Run is triggered while driving and PlayAnim only on arrival, so it must not have fired
        // yet.
        Assert.False(Body(car).WasTriggered("PlayAnim"));

        StepUntilParked();
        AssertParkedInTheMiddle(2);
    }

    /// <summary>
    /// The second and fourth cases wrap around: next from car 3 leads to car 1, and previous from
    /// car 1 leads to car 3. Next brings the new car in at the left point (10), previous at the
    /// right point (-10).
    /// </summary>
    [Theory]
    [InlineData(2, true, 3, 10f)]
    [InlineData(3, true, 1, 10f)]
    [InlineData(2, false, 1, -10f)]
    [InlineData(1, false, 3, -10f)]
    public void Next_and_previous_drive_the_car_out_and_bring_the_next_one_in_from_the_other_side(int from, bool next, int to, float enteredAt)
    {
        BuildShowroom(selected: from);
        StepUntilParked();

        if (next)
            _drive.Next_CharacterBtn_Clicked();
        else
            _drive.Prev_CharacterBtn_Clicked();
        // The panel goes at the click, before anything moves. Next sends the car out to the right
        // and previous sends it out to the left.
        Assert.False(_panels[from]!.activeSelf);
        Assert.Equal(next, _drive.Move_Right);
        Assert.Equal(!next, _drive.Move_Left);

        // Drive out until the next car is placed.
        float? start = null;
        // Reads the position in the first step that shows the new car, before it has driven far.
        // The range of 1 around the entry point allows for movement within that step.
        for (var i = 0; i < 600 && start is null; i++)
        {
            Step();
            if (_cars[to]!.activeSelf)
                start = _cars[to]!.transform.localPosition.X;
        }
        Assert.False(_cars[from]!.activeSelf);
        Assert.NotNull(start);
        Assert.InRange(start.Value, enteredAt - 1f, enteredAt + 1f);

        StepUntilParked();
        AssertParkedInTheMiddle(to);
        // Browsing is not selecting.
        Assert.Equal(from, Store.GetInt(PlayerData.weapon_sel_1));
    }

    [Fact]
    public void Nothing_drives_while_updates_are_cancelled()
    {
        BuildShowroom(selected: 1);
        // Set while the car is still on its way in. With a parked car the unchanged position would
        // prove nothing.
        _drive.Cancel_Updates = true;
        var at = _cars[1]!.transform.localPosition;
        Step(20);
        Assert.Equal(at, _cars[1]!.transform.localPosition);
    }

    /// <summary>
    /// Car 2 costs 200. With 250 coins the purchase leaves 50; with 199 the player is one coin
    /// short, so nothing is stored and the not-enough-coins object appears.
    /// </summary>
    [Theory]
    [InlineData(250, true)]
    [InlineData(199, false)]
    public void Buying_in_the_drive_in_showroom_owns_the_car_for_the_lock_displays_too(int coins, bool bought)
    {
        BuildShowroom(selected: 1, coins);
        var nec = new GameObject("not enough coins");
        nec.SetActive(false);
        _drive.not_enough_coinobj = nec;
        _drive.character_btn_click(2);
        // The price comes from the Text handed in, here the one on car 2's panel, so the label is
        // what the player actually pays.
        _drive.buy_character(_panels[2]!.GetComponentInChildren<Text>());
        Assert.Equal(bought ? 1 : 0, Store.GetInt(PlayerData.characters_unlocked(2)));
        // The purchase has to write both keys, because other menus read ownership under the
        // weapons key.
        Assert.Equal(bought ? 1 : 0, Store.GetInt(PlayerData.weapons_unlocked(2)));
        Assert.Equal(bought ? coins - 200 : coins, Store.GetInt(PlayerData.total_coins));
        Assert.Equal(!bought, nec.activeSelf);
        Assert.True(_drive.gameObject.activeSelf);
    }

    [Fact]
    public void Continuing_selects_the_shown_car_and_hiding_clears_the_showroom()
    {
        BuildShowroom(selected: 1);
        var levels = new GameObject("levels");
        levels.SetActive(false);
        _drive.LevelSelectionPanel = levels;
        // Unlike Next_CharacterBtn_Clicked this switches cars at once: car 2 is shown without a
        // step in between.
        _drive.next_character_btn_click();
        Assert.True(_cars[2]!.activeSelf);
        // Only continuing stores the selection. It also opens the level panel and switches the
        // showroom off, which must take the cars and panels with it.
        _drive.next_pressed_G3(null);
        Assert.Equal(2, Store.GetInt(PlayerData.weapon_sel_1));
        Assert.True(levels.activeSelf);
        Assert.False(_drive.gameObject.activeSelf);
        Assert.DoesNotContain(_cars, c => c is { activeSelf: true });
        Assert.DoesNotContain(_panels, p => p is { activeSelf: true });
    }
}

public class DevOverlayTests : SceneTest
{
    public DevOverlayTests()
        : base(development: true)
    {
    }

    /// <summary>The overlay with the menu it opens; release or development as the test class says.</summary>
    internal static void BuildOverlay(Action<Action<Scene>> build) => build(_ =>
    {
        var menu = UiKit.Node(UiKit.Canvas("canvas"), "weapon menu", 0, 0, 100, 100);
        menu.SetActive(false);
        new GameObject("overlay").AddComponent(new test_weapon_selection { weapon_sel_menu = menu });
    });

    [Fact]
    public void A_development_build_prints_the_choices_and_offers_three_buttons_that_fail_softly()
    {
        // Hands over this class's own Build, so the overlay lands in its development engine;
        // ReleaseOverlayTests passes its own in the same way.
        BuildOverlay(b => Build(b));
        Step();
        foreach (var line in new[] { "Weapon no = 1", "clip size = 1", "damage = 1", "zoom = 1" })
            Assert.Contains(Engine.LogLines, l => l.Contains(line));

        Assert.True(Engine.UI.Press(test_weapon_selection.SelectCaption));
        Assert.True(GameObject.Find("weapon menu")!.activeSelf);
        Assert.True(Engine.UI.Press(test_weapon_selection.NextCaption));
        Assert.True(Engine.UI.Press(test_weapon_selection.PrevCaption));
        // Gives the scene changes asked for by the two presses time to be tried. Both scene names
        // must turn up in the log while the active scene stays "test" and no component reports an
        // error.
        Step(2);
        Assert.Contains(Engine.LogLines, l => l.Contains("'test_weapon_selection'"));
        Assert.Contains(Engine.LogLines, l => l.Contains("'weapon_selection'"));
        Assert.Equal("test", Engine.Scenes.Active.Name);
        AssertNoComponentErrors();

        // This flag is static, not part of the overlay object. Once it is set the overlay stops
        // offering its buttons.
        weapon_selection.is_weapon_selection = true;
        Step();
        Assert.Null(Engine.UI.FindButton(test_weapon_selection.NextCaption));
    }
}

public class ReleaseOverlayTests : SceneTest
{
    [Fact]
    public void A_release_build_has_no_overlay()
    {
        // The scene is the same as in the development test, so only the kind of build can account
        // for the missing button and log lines.
        DevOverlayTests.BuildOverlay(b => Build(b));
        Step();
        Assert.Null(Engine.UI.FindButton(test_weapon_selection.SelectCaption));
        Assert.DoesNotContain(Engine.LogLines, l => l.Contains("Weapon no"));
    }
}
