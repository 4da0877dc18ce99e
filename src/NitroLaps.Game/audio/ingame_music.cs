using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Audio;

/// <summary>The race music: starts the race track on the first frame and changes once to the victory track after a win.</summary>
public class ingame_music : Behaviour
{
    /// <summary>The track played after a won race.</summary>
    public AudioClip? clip2;

    /// <summary>The switch to <see cref="clip2"/> has happened.</summary>
    public bool flag_alarm;

    protected override void Start() => GetComponent<AudioSource>()?.Play();

    public void change_music()
    {
        if (flag_alarm)
            return;
        flag_alarm = true;
        var source = GetComponent<AudioSource>();
        if (source is null)
            return;
        source.Stop();
        source.clip = clip2;
        source.Play();
    }
}
