using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The on/off look of a music or sound toggle: the state matching the stored volume is the lit (interactable) one.
/// Answers "sprite_swap" with the music value and "sprite_swap2" with the sound value, whatever <see cref="isMusic"/> says.
/// </summary>
public class sprite_switch : Behaviour
{
    public GameObject? ON, OFF;
    public bool isMusic;

    protected override void Start() => Show(isMusic ? PlayerData.music_value : PlayerData.sound_value);

    public void sprite_swap() => Show(PlayerData.music_value);

    public void sprite_swap2() => Show(PlayerData.sound_value);

    private void Show(string key)
    {
        var on = Settings.GetFloat(key) != 0f;
        SetInteractable(ON, on);
        SetInteractable(OFF, !on);
    }

    private static void SetInteractable(GameObject? state, bool value)
    {
        if (state?.GetComponent<Button>() is { } button)
            button.interactable = value;
    }
}
