using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Loads a scene behind the loading screen it sits on, from that screen's first frame: the screen is drawn before
/// anything of the scene is built, as when a button opens it.
/// </summary>
public class OpenSceneBehindLoading : Behaviour
{
    public string scene_name = "";

    protected override void Start() => GetComponent<loading_text>()?.start_loading(scene_name);
}
