/*
 * Pins how game_data keeps the player's current choices in the settings store and how its shared
 * instance comes about. The car number lives under weapon_sel_1, and the upgrade getters build
 * their key from that number at each read. The instance tests cover the ways it can be found: none
 * placed, one placed, or two placed. SceneTest supplies the engine, the store and the Build and
 * Step helpers used throughout.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Startup;

public class CurrentChoicesTests : SceneTest
{
    [Fact]
    public void The_first_read_on_a_new_install_stores_and_returns_car_1()
    {
        Build(_ => { });
        // Reading is what writes here: the key is absent until the getter runs, and then holds the
        // 1 it returned.
        Assert.False(Store.HasKey("weapon_sel_1"));
        Assert.Equal(1, game_data.Instance.ist_weapon_no);
        Assert.Equal(1, Store.GetInt("weapon_sel_1"));
    }

    [Fact]
    public void Writing_the_car_number_stores_it_unchanged_even_zero()
    {
        Build(_ => { });
        game_data.Instance.ist_weapon_no = 0;
        Assert.Equal(0, Store.GetInt("weapon_sel_1"));
        Assert.Equal(0, game_data.Instance.ist_weapon_no);
    }

    [Fact]
    public void Upgrade_getters_read_the_selected_cars_keys_and_give_1_when_never_written()
    {
        Build(_ => { });
        Store.SetInt("weapon_sel_1", 3);
        Store.SetInt("weapon_3_clipsize", 4);
        // This 5 belongs to car 2. With car 3 selected ist_damage must miss it and give 1, and it
        // turns up once the selection moves to 2.
        Store.SetInt("weapon_2_damage", 5);
        Assert.Equal(4, game_data.Instance.ist_clipsize);
        Assert.Equal(1, game_data.Instance.ist_damage);
        Store.SetInt("weapon_sel_1", 2);
        Assert.Equal(5, game_data.Instance.ist_damage);
    }

    [Fact]
    public void The_instance_is_created_once_and_survives_scene_loads()
    {
        Engine.Scenes.Register("a", _ => { });
        Engine.Scenes.Register("b", _ => { });
        Engine.Scenes.LoadNow("a");
        var first = game_data.Instance;
        Assert.Equal("game_data", first.gameObject.name);

        // Loading b replaces scene a, so an instance that belonged to the scene would be gone by
        // the next read.
        Engine.Scenes.LoadNow("b");
        Assert.Same(first, game_data.Instance);
        Assert.True(first.Alive);
    }

    [Fact]
    public void A_single_placed_instance_is_adopted_and_renamed()
    {
        game_data placed = null!;
        Build(_ => placed = new GameObject("choices").AddComponent<game_data>());
        Assert.Same(placed, game_data.Instance);
        Assert.Equal("game_data", placed.gameObject.name);
    }

    [Fact]
    public void Two_placed_instances_are_both_destroyed_with_the_error_and_a_fresh_surviving_one_is_made()
    {
        game_data a = null!, b = null!;
        Build(_ =>
        {
            a = new GameObject("one").AddComponent<game_data>();
            b = new GameObject("two").AddComponent<game_data>();
        });

        var instance = game_data.Instance;
        // A frame runs between reading Instance and the Alive checks, so the duplicates need not
        // be gone the moment the getter returns.
        Step();

        Assert.NotSame(a, instance);
        Assert.NotSame(b, instance);
        Assert.False(a.gameObject.Alive);
        Assert.False(b.gameObject.Alive);
        Assert.True(instance.Alive);
        Assert.Same(Engine.Scenes.Persistent, instance.gameObject.scene);
        Assert.Contains(Engine.LogLines, l => l.Contains("You have more than one game_data in the scene. You only need 1, it's a singleton!"));
        Assert.Same(instance, game_data.Instance);
    }

    [Fact]
    public void The_game_end_flag_starts_cleared_on_every_run()
    {
        game_data.is_game_end = true;
        // The flag is static and would outlive a run; starting another host is what must clear it.
        using var next = new NitroLaps.Engine.Hosting.HeadlessHost();
        Assert.False(game_data.is_game_end);
        // The second host took over as the current engine, so this test's own engine is put back
        // before it ends.
        Engine.MakeCurrent();
    }
}
