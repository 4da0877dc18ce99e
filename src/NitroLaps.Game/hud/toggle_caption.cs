using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The look of an in-race music or sound toggle: flips its caption when the HUD sends "sprite_swap" (music)
/// or "sprite_swap2" (sound) to the pressed button.
/// </summary>
public class toggle_caption : Behaviour
{
    public string on = "ON", off = "OFF";

    /// <summary>Answers "sprite_swap2" instead of "sprite_swap".</summary>
    public bool sound_toggle;

    /// <summary>Whether the caption starts in its off state (the toggle's scene value).</summary>
    public bool message_off;

    protected override void Start() => Show();

    public void sprite_swap()
    {
        if (sound_toggle)
            return;
        message_off = !message_off;
        Show();
    }

    public void sprite_swap2()
    {
        if (!sound_toggle)
            return;
        message_off = !message_off;
        Show();
    }

    private void Show()
    {
        if (GetComponentInChildren<Text>() is { } caption)
            caption.text = message_off ? off : on;
    }
}
