using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Audio;

/// <summary>Class-wide volumes and the menu flag shared between the race and the menus.</summary>
public class GameManager1 : Behaviour
{
    private static readonly HostSlot<float> SoundVolume = new(() => 0f);

    /// <summary>Current effects volume (mirror of "sound_value").</summary>
    public static float sound_volume { get => SoundVolume.Value; set => SoundVolume.Value = value; }

    private static readonly HostSlot<float> MusicVolume = new(() => 0f);

    /// <summary>Current music volume (mirror of "music_value").</summary>
    public static float music_volume { get => MusicVolume.Value; set => MusicVolume.Value = value; }

    private static readonly HostSlot<bool> MakeCharacterSelection = new(() => false);

    /// <summary>Set by the results' next and upgrade buttons: the main menu then opens on level selection.</summary>
    public static bool make_character_selection { get => MakeCharacterSelection.Value; set => MakeCharacterSelection.Value = value; }
}
