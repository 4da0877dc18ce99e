/*
 * Steps the resolution and pacing buttons of the settings panel through their choices; each press
 * names the caption the previous one must have left, so captions are tested along with stored
 * values.
 */
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Tests.Menus;

public class GraphicsChoicesTests : MenuTest
{
    [Fact]
    public void The_resolution_button_steps_through_the_scales_storing_each_and_naming_it()
    {
        BuildMenu();
        Press("SETTINGS");
        Step(30);

        Press("3D AUTO");
        Step();
        Assert.Equal(50, Store.GetInt(PlayerData.render_scale));
        Press("3D 50%");
        Step();
        Press("3D 75%");
        Step();
        Press("3D 100%");
        Step();
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(GraphicsSettings.AutoScale, Store.GetInt(PlayerData.render_scale, -1));
    }

    [Fact]
    public void The_pacing_button_shows_the_stored_choice_and_steps_on_from_it()
    {
        // Stored before the menu is built, so that the button starts from it.
        Store.SetInt(PlayerData.frame_limit, GraphicsSettings.VSync);
        BuildMenu();
        Press("SETTINGS");
        Step(30);

        Press("VSYNC");
        Step();
        Assert.Equal(GraphicsSettings.Unlimited, Store.GetInt(PlayerData.frame_limit));
        Press("NO LIMIT");
        Step();
        Assert.Equal(GraphicsSettings.Limiter, Store.GetInt(PlayerData.frame_limit, -1));
        Press("LIMITER");
    }
}
