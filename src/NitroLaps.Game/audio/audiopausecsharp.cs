using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Audio;

/// <summary>
/// Applies the stored music or effects volume to the audio source of its object, muting it at 0. A missing key
/// reads 0, so a source made before the first-run values exist starts silent.
/// </summary>
public class audiopausecsharp : Behaviour
{
    /// <summary>The source plays music (else effects).</summary>
    public bool isMusic;

    protected override void Awake() => update_value();

    protected override void Start() => update_value();

    public void update_value()
    {
        var source = GetComponent<AudioSource>();
        if (isMusic)
        {
            var v = Settings.GetFloat(PlayerData.music_value);
            Apply(source, v);
            GameManager1.music_volume = v;
        }
        else
        {
            var v = Settings.GetFloat(PlayerData.sound_value);
            Apply(source, v);
            GameManager1.sound_volume = v;
        }
    }

    private static void Apply(AudioSource? source, float v)
    {
        if (source is null)
            return;
        source.volume = v;
        source.mute = v <= 0f;
    }
}
