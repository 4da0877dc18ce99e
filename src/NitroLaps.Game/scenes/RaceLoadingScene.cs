using NitroLaps.Engine.Core;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// The way into a race started from the command line: the race's loading screen alone, cheap enough to be the
/// window's first frame, which then builds the race behind its bar (the race's build starts its code's warm-up)
/// and switches to it, as the level list does.
/// </summary>
public static class RaceLoadingScene
{
    public const string Name = "race loading";

    public static void Build(Scene scene)
    {
        // First, so the screen's caption is in the player's language when first shown.
        Language_Changer_Manager.Create();
        var canvas = UiKit.Canvas("loading canvas");
        var loading = LoadingPanel.Build(canvas);
        loading.gameObject.AddComponent(new OpenSceneBehindLoading { scene_name = RaceScene.Name });
        loading.gameObject.SetActive(true);
    }
}
