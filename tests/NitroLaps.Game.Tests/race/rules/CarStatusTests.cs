/*
 * Checks how a CarStatus component answers checkpoint triggers, passing time and loss of ground
 * contact, seen through the HUD, the badge material, the minimap marker and the body's
 * constraints. Each test calls BuildRace first: it fills the object fields, which are null until
 * then, and steps once so that the components have started. A test then drives the car into a
 * checkpoint volume or calls the rank methods directly, and lets time pass in amounts that fall
 * just before and just after an expected switch.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;

namespace NitroLaps.Game.Tests.Race.Rules;

/// <summary>What a car's race status does every frame and at checkpoints: wrong way, badge, rank line, marker.</summary>
public class CarStatusTests : RulesFixture
{
    private GameObject _player = null!;
    private GameObject _badge = null!;
    private GameObject _marker = null!;

    private CarStatus Player => _player.GetComponent<CarStatus>()!;

    /// <summary>
    /// Whatever a test passes as more is created inside the same Build callback as the car, so
    /// checkpoints already exist when the first step runs.
    /// </summary>
    private void BuildRace(float carYaw = 0f, Action? more = null)
    {
        Build(_ =>
        {
            Ground();
            BuildHud();
            BuildLevel(LevelType.Race);
            _player = RealCar("player", new Vector3(0, 0.6f, 0), carYaw, car =>
            {
                _badge = RankBadges.Badge(car, 2f, RankBadges.Transparent());
                _marker = new GameObject("marker");
                _marker.transform.SetParent(car.transform, false);
                _marker.SetActive(false);
                // The badge's starting material is also handed over as the blank one, so a test
                // can recognise a resting badge by reference.
                var transparent = _badge.GetComponent<MeshRenderer>()!.material!;
                car.AddComponent(new CarStatus
                {
                    _is_Player_Car = true,
                    name = "You",
                    positionStatusShower = _badge,
                    miniMap_Indicator = _marker,
                    transparent = transparent,
                    positions = RankBadges.Materials(4),
                });
            });
            more?.Invoke();
        });
        Step();
    }

    /// <summary>
    /// Reads the renderer anew on each use, because the status swaps the material while the test
    /// runs.
    /// </summary>
    private Material? Badge => _badge.GetComponent<MeshRenderer>()!.material;

    /// <summary>
    /// The angle is folded to at most 180 degrees before it is compared with 90. For 300 and 40 the
    /// plain difference is 260, which folds to 100 and shows the panel; for 300 and 20 it is 280,
    /// which folds to 80 and does not.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, false)]  // across north: 20 degrees apart
    [InlineData(10f, 350f, false)]
    [InlineData(0f, 89f, false)]
    [InlineData(0f, 91f, true)]
    [InlineData(0f, 179f, true)]    // nearly head-on
    [InlineData(0f, 181f, true)]
    [InlineData(90f, 100f, false)]
    [InlineData(270f, 80f, true)]
    [InlineData(300f, 40f, true)]
    [InlineData(300f, 20f, false)]
    public void The_wrong_way_panel_shows_when_the_car_faces_more_than_a_right_angle_off_the_checkpoint(float checkpointYaw, float carYaw, bool shown)
    {
        BuildRace(carYaw, () => Volume("Untagged", new Vector3(0, 0, 60), checkpointYaw).AddComponent(new WayPoint()));
        var checkpoint = GameObject.FindObjectOfType<WayPoint>()!.gameObject;
        DriveInto(_player, checkpoint);

        Assert.Equal(shown, Gui.Wrong_Direction_Panel!.activeSelf);
        // The checkpoint is remembered in every row, so a wrong-way pass counts as the last
        // checkpoint too.
        Assert.Same(checkpoint.transform, Player.temp);
    }

    [Fact]
    public void A_right_way_checkpoint_hides_the_panel_again_and_a_reset_starts_from_the_last_checkpoint()
    {
        // The car faces 10 degrees: 180 away from the first checkpoint's 190, but only 20 away
        // from the second one's 350.
        BuildRace(10f, () =>
        {
            Volume("Untagged", new Vector3(0, 0, 60), 190f).AddComponent(new WayPoint());
            Volume("Untagged", new Vector3(0, 0, 120), 350f).AddComponent(new WayPoint());
        });
        var points = GameObject.FindObjectsOfType<WayPoint>();
        DriveInto(_player, points[0].gameObject);
        Assert.True(Gui.Wrong_Direction_Panel!.activeSelf);
        DriveInto(_player, points[1].gameObject);
        Assert.False(Gui.Wrong_Direction_Panel.activeSelf);

        Player.Reset_In_Middle();
        // A reset lifts the car 3 units above the checkpoint and gives it the checkpoint's yaw,
        // not the 10 degrees it was built with.
        Assert.Equal(points[1].transform.position + new Vector3(0, 3, 0), _player.transform.position);
        Assert.Equal(350f, _player.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void The_badge_shows_the_first_rank_for_5_seconds_and_then_rests_for_20()
    {
        BuildRace();
        var transparent = Badge;
        Player.Show_YourPosition(1);
        // Ranks count from zero, so position 1 picks the second material, named "rank 2".
        Assert.Equal("rank 2", Badge!.Name);

        StepSeconds(2f);
        // A call while the badge is showing stores the new rank but neither changes the picture
        // nor restarts the 5 seconds: the old badge is still there at 4.8 s and gone at 5.2 s.
        Player.Show_YourPosition(0);
        Assert.Equal(0, Player.car_Position);
        StepSeconds(2.8f);
        Assert.Equal("rank 2", Badge!.Name);

        StepSeconds(0.4f);
        Assert.Same(transparent, Badge);
        StepSeconds(19.5f);
        // At 24.7 s the rest is still running and the call leaves the badge blank; the next call,
        // at 25.2 s, is shown.
        Player.Show_YourPosition(2);
        Assert.Same(transparent, Badge);

        StepSeconds(0.5f);
        Player.Show_YourPosition(3);
        Assert.Equal("rank 4", Badge!.Name);
        Assert.Equal(3, Player.car_Position);
    }

    [Fact]
    public void Only_the_player_car_keeps_its_rank_while_every_car_writes_its_name_on_the_rank_list()
    {
        BuildRace();
        var ai = new GameObject("ai") { tag = "car" }.AddComponent(new CarStatus { _is_AI_Car = true, car_Id = 1, name = "Nova" });
        Step();
        ai.Show_YourPosition(2);
        ai.Show_ui_YourPosition(2);
        Player.Show_ui_YourPosition(0);

        Assert.Equal(0, ai.car_Position);
        Assert.Equal(new[] { "You", "", "Nova", "" }, Gui.player_Names.Select(t => t.text));
        // The list has four lines, so index 9 lies outside it and must be passed over without an
        // exception.
        ai.Show_ui_YourPosition(9);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_player_cars_minimap_marker_appears_2_seconds_after_start()
    {
        BuildRace();
        StepSeconds(1.8f);
        Assert.False(_marker.activeSelf);
        StepSeconds(0.4f);
        Assert.True(_marker.activeSelf);
    }

    [Fact]
    public void On_the_ground_the_car_may_turn_freely_and_in_the_air_its_yaw_is_held()
    {
        BuildRace();
        StepSeconds(1f);
        var body = _player.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.None, body.constraints);
        Assert.True(Gui.RefreshBtn!.GetComponent<Button>()!.interactable);

        // Body and transform are moved together, so that physics and scene agree on the height
        // when ground contact is next tested.
        body.position = new Vector3(0, 30, 0);
        _player.transform.position = new Vector3(0, 30, 0);
        Step(2);
        Assert.Equal(RigidbodyConstraints.FreezeRotationY, body.constraints);
        Assert.False(Gui.RefreshBtn!.GetComponent<Button>()!.interactable);
        Assert.True(Layers.GetIgnoreLayerCollision(8, 16));
    }
}
