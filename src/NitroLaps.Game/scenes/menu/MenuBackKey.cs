using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Scenes.Menu;

/// <summary>
/// Escape (or the gamepad's east button) goes back, from the panel on top: a question or dialog marked
/// <see cref="BackCloses"/> is closed, otherwise the back button the player can reach is pressed; with nothing to
/// close it runs <see cref="onNothingToClose"/> (on the main panel, leaving the game; in a race, the pause).
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    /// <summary>
    /// Captions of the buttons that close a screen, most specific first; "SKIP" leaves a video ad before its end
    /// (a skipped video pays nothing).
    /// </summary>
    public List<string> backCaptions = new() { "BACK", "LATER", "CLOSE", "OK", "SKIP" };

    public Action? onNothingToClose;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadDown(PadButton.East))
            return;
        var ui = gameObject.Host.UI;
        if (BackCloses.OnTop(ui) is { } dialog)
        {
            dialog.Close();
            return;
        }
        foreach (var caption in backCaptions)
        {
            // Buttons read the player's language, so look for the translated caption, then the English one that the ad
            // networks' own screens keep; a covered one is not pressed.
            var translated = NitroLaps.Game.Menus.Language_Changer_Manager.Text(caption);
            if ((ui.FindReachableButton(translated) ?? (translated == caption ? null : ui.FindReachableButton(caption))) is { } back && back.Click())
                return;
        }
        onNothingToClose?.Invoke();
    }
}

/// <summary>
/// Marks a question or dialog without a back button of its own (yes/no, rate/quit): the back key closes it and the
/// player is where they were before it opened. None of its buttons is pressed, so closing never quits.
/// </summary>
public sealed class BackCloses : Behaviour
{
    /// <summary>What closing does; unset, the dialog's object is hidden.</summary>
    public Action? close;

    public void Close()
    {
        if (close is not null)
            close();
        else
            gameObject.SetActive(false);
    }

    /// <summary>The shown dialog whose buttons the player can reach now, if any.</summary>
    public static BackCloses? OnTop(UISystem ui)
    {
        foreach (var dialog in GameObject.FindObjectsOfType<BackCloses>())
        {
            if (!dialog.isActiveAndEnabled)
                continue;
            foreach (var button in dialog.gameObject.GetComponentsInChildren<Button>())
            {
                if (ui.IsReachable(button))
                    return dialog;
            }
        }
        return null;
    }
}
