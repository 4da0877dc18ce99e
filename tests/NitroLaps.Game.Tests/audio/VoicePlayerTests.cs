/*
 * Drives the voice player by message name and checks which clips come out, when, and what happens
 * to the race music. BuildPlayer sets up the scene and has to run first; Send then delivers
 * messages without advancing a frame, and Played steps and gathers clip names. Those names pile up
 * in one list for the length of a test, so a later expectation includes the earlier clips. Waits
 * are counted in frames, 60 to the second.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>The voice and effect player on an object of its own, with every clip it plays told apart by name.</summary>
public sealed class VoicePlayerTests : SceneTest
{
    private interactive_sound_player _player = null!;
    private AudioSource _music = null!;
    private readonly List<string> _played = new();

    /// <summary>
    /// The clips hold only silence, so a test knows them by name; their length still matters,
    /// because queued lines and the fanfare are timed by it.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) => ClipSynth.Silence(name, seconds, 8000);

    /// <summary>
    /// The volumes are stored before the scene is built, so the components find them when they
    /// start. The before action runs first inside the build, for objects that must exist ahead of
    /// the player.
    /// </summary>
    private void BuildPlayer(float soundVolume = 1f, Action? before = null)
    {
        Store.SetFloat("sound_value", soundVolume);
        Store.SetFloat("music_value", 1f);
        Build(_ =>
        {
            before?.Invoke();
            var music = new GameObject("race music") { tag = Tags.ingame_music };
            _music = music.AddComponent(new AudioSource { clip = Clip("race track", 60f), loop = true });
            music.AddComponent(new audiopausecsharp { isMusic = true });
            var voices = new GameObject("voices");
            voices.AddComponent(new AudioSource { playOnAwake = false });
            voices.AddComponent(new audiopausecsharp { isMusic = false });
            _player = voices.AddComponent(new interactive_sound_player
            {
                open_fire = Clip("open fire", 1f),
                try_again = Clip("try again", 1f),
                shoot_for_head = Clip("shoot for head", 1f),
                fire_sound = Clip("fire"),
                player_bullet_hit = Clip("hit"),
                pickupItem = Clip("pickup"),
                looser = Clip("looser"),
                head_shot = Clip("head shot"),
                golden_bullet = { Clip("golden") },
                wave_sounds = { Clip("wave") },
                mans_left = { Clip("mans left") },
                keyboard_sound = { Clip("key 1"), Clip("key 2"), Clip("key 3") },
            });
        });
        Step();
    }

    /// <summary>Steps and collects the names of the clips played meanwhile.</summary>
    private List<string> Played(int frames = 1)
    {
        // Draining comes after the step, so clips queued by an earlier Send or a bare Step are
        // collected too.
        Step(frames);
        var shots = new List<AudioOneShot>();
        Engine.Audio.DrainOneShots(shots);
        _played.AddRange(shots.Select(s => s.Clip.name));
        return _played;
    }

    private void Send(string operation, int times = 1)
    {
        // All the calls land between two frames, so counting rules are tested by number of calls,
        // with no time passing.
        for (var i = 0; i < times; i++)
            GameObject.FindWithTag(Tags.interactive_sound)!.SendMessage(operation);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(12, 2)]
    [InlineData(13, 3)]
    public void Player_hits_sound_on_the_first_of_every_six(int calls, int sounds)
    {
        // Calls 1, 7 and 13 sound, which is the number of calls divided by six and rounded up: 12
        // calls give 2 and 13 give 3.
        BuildPlayer();
        Send("player_hit", calls);

        Assert.Equal(sounds, Played().Count(n => n == "hit"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    public void Gunfire_sounds_on_every_second_call(int calls, int sounds)
    {
        // The first call of each pair is silent, so the count is half the calls rounded down: 5
        // calls give 2.
        BuildPlayer();
        Send("play_fire_sound", calls);

        Assert.Equal(sounds, Played().Count(n => n == "fire"));
    }

    [Theory]
    [InlineData("player_hit")]
    [InlineData("play_fire_sound")]
    [InlineData("play_open_fire")]
    [InlineData("play_looser")]
    [InlineData("play_head_shot")]
    [InlineData("play_wave_sound")]
    [InlineData("play_golden_shot")]
    [InlineData("keyboard_sound_play")]
    [InlineData("play_mans_left")]
    [InlineData("play_mission_accomplished")]
    public void With_the_sound_off_a_gated_operation_is_silent_and_changes_nothing(string operation)
    {
        BuildPlayer(soundVolume: 0f);
        // Three calls get past the silent first call of the gunfire, so that case would sound if
        // the volume did not hold it back.
        Send(operation, 3);

        Assert.Empty(Played());
        // The counters stay at zero as well: muted calls do not count towards the next sound.
        Assert.Equal((0, 0, false, false), (_player.temp, _player.counter, _player.agin, _player.is_queued));
        Assert.Null(_player.current_clip);
        Assert.Equal(0f, GameManager1.sound_volume);
        // This matters for play_mission_accomplished, which otherwise turns the race music down to
        // zero.
        Assert.Equal(1f, _music.volume);
    }

    [Fact]
    public void With_the_sound_off_the_item_sound_still_plays()
    {
        BuildPlayer(soundVolume: 0f);
        Send("play_PickUpItem_Sound");

        Assert.Equal(["pickup"], Played());
    }

    [Fact]
    public void A_line_asked_for_while_one_plays_waits_its_full_length_and_a_third_plays_at_once()
    {
        BuildPlayer();
        Send("play_open_fire");
        // Half of the first line has gone by when the second is asked for, which tells a full wait
        // of 60 frames from a wait for the remaining 30.
        Step(30);
        Send("play_try_again");
        Send("play_shoot_for_head");

        // The third came while the second waited: it plays at once over the first.
        Assert.Equal(["open fire", "shoot for head"], Played());
        // With the frame above this makes 56 frames since the request, still short of 60; the ten
        // that follow reach 66 and the line is heard.
        Assert.True(_player.is_queued);
        // The wait is the whole first line (one second from the request), not what was left of it.
        Assert.Equal(["open fire", "shoot for head"], Played(55));
        Assert.Equal(["open fire", "shoot for head", "try again"], Played(10));
        Assert.False(_player.is_queued);
        Assert.Same(_player.try_again, _player.current_clip);
    }

    [Fact]
    public void A_waiting_line_stands_still_while_the_game_is_paused()
    {
        BuildPlayer();
        Send("play_open_fire");
        Send("play_try_again");
        // Frames still run at a speed of zero but game time does not, so 120 of them add nothing
        // to the one-second wait.
        Time.SpeedFactor = 0f;

        Assert.DoesNotContain("try again", Played(120));
        Time.SpeedFactor = 1f;
        Assert.Contains("try again", Played(65));
    }

    [Fact]
    public void Disabling_the_player_drops_the_waiting_line_and_later_lines_play_at_once()
    {
        BuildPlayer();
        Send("play_open_fire");
        Send("play_try_again");
        // Disabling ends the wait that would have cleared is_queued, and enabling again does not
        // reset it. The flag still stands when the next line is asked for, so that line plays at
        // once as a third line would.
        _player.enabled = false;
        _player.enabled = true;
        Send("play_shoot_for_head");

        Assert.Equal(["open fire", "shoot for head"], Played(120));
        Assert.True(_player.is_queued);
    }

    [Fact]
    public void The_keyboard_click_never_draws_the_last_clip_of_its_list()
    {
        BuildPlayer();
        // Sixty draws make it all but certain that both allowed clips turn up and that a draw of
        // the third would show.
        Send("keyboard_sound_play", 60);

        var played = Played();
        Assert.Equal(60, played.Count);
        Assert.Equal(["key 1", "key 2"], played.Distinct().Order());
    }

    [Fact]
    public void The_enemies_left_line_repeats_every_three_seconds_while_enemies_remain()
    {
        GameObject enemy = null!;
        BuildPlayer(before: () => enemy = new GameObject("soldier") { tag = Tags.enemy_soldier });
        // The second message must not start a second round, which would double the count to six.
        Send("start_random_sounds");
        Send("start_random_sounds");

        // The line falls at 3, 6 and 9 seconds, and the five extra frames leave room for the last
        // one.
        Assert.Equal(3, Played(60 * 9 + 5).Count(n => n == "mans left"));
        GameObject.Destroy(enemy);
        // The list still holds the first three, so an unchanged count means that nothing was added
        // after the enemy went.
        Assert.Equal(3, Played(60 * 9).Count(n => n == "mans left"));
    }

    [Fact]
    public void A_win_silences_the_race_music_and_the_fanfare_brings_it_back_at_the_music_volume()
    {
        BuildPlayer();
        // The component and its fanfare clip are in place before the message, since the music's
        // return is timed by that two-second clip.
        var end = _player.gameObject.AddComponent(new race_end_voice());
        _player.ObjectiveComplete = Clip("fanfare", 2f);
        Send("play_mission_accomplished");

        Assert.Equal(0f, _music.volume);
        Assert.Contains("fanfare", Played(60));
        Assert.Equal(0f, _music.volume);
        // This brings the total to 125 frames, just past the fanfare's 120; the check before it
        // was at the halfway point.
        Step(65);
        Assert.Equal(1f, _music.volume);
        Assert.NotNull(end);
    }

    [Fact]
    public void A_loss_plays_the_loser_line_and_leaves_the_music()
    {
        BuildPlayer();
        _player.gameObject.AddComponent(new race_end_voice());
        Send("play_generic_mission_fail");

        Assert.Equal(["looser"], Played());
        // Unlike a win, a loss must not touch the music volume.
        Assert.Equal(1f, _music.volume);
    }
}
