using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Audio;

/// <summary>
/// The on/off switch behind every music and sound toggle: flips the toggle's state and stores exactly 1 or 0, in
/// the settings and in the shared volume. Which sources take the new volume at once is the caller's business.
/// </summary>
public static class VolumeToggle
{
    /// <summary>Flips the music toggle; returns its new muted state.</summary>
    public static bool FlipMusic(bool muted)
    {
        var volume = muted ? 1f : 0f;
        Settings.SetFloat(PlayerData.music_value, volume);
        GameManager1.music_volume = volume;
        return !muted;
    }

    /// <summary>Flips the sound toggle; returns its new muted state.</summary>
    public static bool FlipSound(bool muted)
    {
        var volume = muted ? 1f : 0f;
        Settings.SetFloat(PlayerData.sound_value, volume);
        GameManager1.sound_volume = volume;
        return !muted;
    }
}
