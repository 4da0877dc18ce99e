using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Audio;

/// <summary>
/// Sits beside <see cref="interactive_sound_player"/> and takes the same race-end requests: a win plays the fanfare
/// while the player has the race music silenced and then brings the music back at the music volume, so the victory
/// track that follows is heard; a loss plays the loser line.
/// </summary>
public class race_end_voice : Behaviour
{
    public interactive_sound_player? player;

    protected override void Awake() => player ??= GetComponent<interactive_sound_player>();

    public void play_mission_accomplished()
    {
        if (player is null)
            return;
        player.ObjectiveCompleteSound();
        if (player.ObjectiveComplete is { } fanfare)
            player.StartRoutine(player.play_music_again(fanfare));
    }

    public void play_generic_mission_fail() => player?.play_looser();
}
