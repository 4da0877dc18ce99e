using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Audio;

/// <summary>Class-wide volumes and the menu flag shared between the race and the menus.</summary>
public class GameManager1 : Behaviour
{
    /// <summary>Current effects volume (mirror of "sound_value").</summary>
    public static float sound_volume;

    /// <summary>Current music volume (mirror of "music_value").</summary>
    public static float music_volume;

    /// <summary>Set by the results' next and upgrade buttons: the main menu then opens on level selection.</summary>
    public static bool make_character_selection;

    static GameManager1() => ClassWide.Register(() =>
    {
        sound_volume = 0f;
        music_volume = 0f;
        make_character_selection = false;
    });
}
