using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The caption of an in-race music or sound toggle: it reads the stored volume, so the pause panel shows the state
/// the player set anywhere, and reads it again when the HUD sends "sprite_swap" (music) or "sprite_swap2" (sound)
/// to the pressed button.
/// </summary>
public class toggle_caption : Behaviour
{
    public string on = "ON", off = "OFF";

    /// <summary>Follows "sound_value" and answers "sprite_swap2"; otherwise "music_value" and "sprite_swap".</summary>
    public bool sound_toggle;

    /// <summary>Whether the caption shows the off state.</summary>
    public bool message_off { get; private set; }

    protected override void OnEnable() => Show();

    public void sprite_swap()
    {
        if (!sound_toggle)
            Show();
    }

    public void sprite_swap2()
    {
        if (sound_toggle)
            Show();
    }

    private void Show()
    {
        message_off = VolumeToggle.IsMuted(sound_toggle ? PlayerData.sound_value : PlayerData.music_value);
        if (GetComponentInChildren<Text>() is { } caption)
            caption.text = message_off ? off : on;
    }
}
