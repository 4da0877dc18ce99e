using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Audio;

/// <summary>
/// The on/off switch behind every music and sound toggle: turns the stored volume off when it is on and full on
/// when it is off, storing exactly 1 or 0 in the settings and in the shared volume. It goes by the stored value, not
/// by a toggle's own memory, so every toggle of every screen shows and changes the same state. Which sources take
/// the new volume at once is the caller's business.
/// </summary>
public static class VolumeToggle
{
    /// <summary>Whether the stored volume under <paramref name="key"/> is off.</summary>
    public static bool IsMuted(string key) => Settings.GetFloat(key) <= 0f;

    /// <summary>Flips the music; returns its new muted state.</summary>
    public static bool FlipMusic()
    {
        var volume = IsMuted(PlayerData.music_value) ? 1f : 0f;
        Settings.SetFloat(PlayerData.music_value, volume);
        GameManager1.music_volume = volume;
        return volume == 0f;
    }

    /// <summary>Flips the sound; returns its new muted state.</summary>
    public static bool FlipSound()
    {
        var volume = IsMuted(PlayerData.sound_value) ? 1f : 0f;
        Settings.SetFloat(PlayerData.sound_value, volume);
        GameManager1.sound_volume = volume;
        return volume == 0f;
    }
}
