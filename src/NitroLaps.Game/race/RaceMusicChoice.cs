using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;

namespace NitroLaps.Game.Race;

/// <summary>
/// Gives the race music object its tracks at the first frame, once the level (and so its environment) is known:
/// the environment's race track on the source, the victory track for after a win. It comes before
/// <see cref="ingame_music"/> on the object, so the music starts with the right track.
/// </summary>
public class RaceMusicChoice : Behaviour
{
    protected override void Start()
    {
        var environment = Vehicle_LevelScript.Find()?.env_Num ?? 1;
        var source = GetComponent<AudioSource>();
        if (source is not null)
            source.clip = MusicTracks.Race(Math.Max(1, environment));
        var music = GetComponent<ingame_music>();
        if (music is not null)
            music.clip2 = MusicTracks.Victory;
    }
}
