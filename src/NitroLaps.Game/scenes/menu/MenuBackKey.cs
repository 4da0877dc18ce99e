using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>
/// Escape (or the gamepad's east button) goes back in the menus: it presses the visible back button, and on the
/// main panel, where there is none, it starts leaving the game.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    /// <summary>Captions of the buttons that close a screen, most specific first.</summary>
    public List<string> backCaptions = new() { "BACK", "LATER", "CLOSE", "OK" };

    public Action? onNothingToClose;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadDown(PadButton.East))
            return;
        var ui = gameObject.Host.UI;
        foreach (var caption in backCaptions)
        {
            // Buttons read the player's language, so look for the translated caption.
            if (ui.Press(NitroLaps.Game.Menus.Language_Changer_Manager.Text(caption)))
                return;
        }
        onNothingToClose?.Invoke();
    }
}
