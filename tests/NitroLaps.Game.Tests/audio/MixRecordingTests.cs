using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Content;
using NitroLaps.Game.Race;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>
/// What the player hears, recorded from the engine's mix the way --record-audio does: the menu and the race have
/// music, music off takes it away, sound off leaves it.
/// </summary>
[Trait(TestSpeed.Name, TestSpeed.Slow)]
public sealed class MixRecordingTests : SceneTest
{
    /// <summary>Loudness of a mix with the music in it; the menu track alone is well above it.</summary>
    private const float Audible = 0.02f;

    /// <summary>Loudness of a mix with nothing in it but rounding.</summary>
    private const float Silent = 0.001f;

    private void Volumes(float music, float sound)
    {
        Store.SetFloat("music_value", music);
        Store.SetFloat("sound_value", sound);
    }

    /// <summary>Steps <paramref name="seconds"/> recording, and gives the loudness of the last <paramref name="measured"/> seconds.</summary>
    private float Record(float seconds, float measured = 2f)
    {
        using var wav = new MemoryStream();
        using (var recorder = new AudioRecorder(wav))
        {
            var frames = (int)(seconds * 60);
            for (var i = 0; i < frames; i++)
            {
                Step();
                recorder.Record(Engine.Audio, Host.FrameSeconds);
            }
        }
        wav.Position = 0;
        var clip = Wav.Read(wav, "recording");
        Assert.Equal(2, clip.channels);
        Assert.InRange(clip.length, seconds - 0.01f, seconds + 0.01f);
        var from = clip.samples.Length - (int)(measured * clip.sampleRate) * 2;
        double sum = 0;
        for (var i = from; i < clip.samples.Length; i++)
            sum += clip.samples[i] * clip.samples[i];
        return (float)Math.Sqrt(sum / (clip.samples.Length - from));
    }

    private MainMenuScene.Parts _menu = null!;

    private void BuildMenu() => Load(MainMenuScene.Name, scene => _menu = MainMenuScene.Build(scene, GameConfig.BuiltIn()));

    private void StartRace()
    {
        GameManager.level_no = 1;
        Load(RaceScene.Name, scene => RaceScene.Build(scene, new LaunchOptions { Autopilot = true }));
        Step(2);
        Press("START");
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 1f, false)]
    public void The_main_menu_plays_its_track_unless_the_music_is_off(float music, float sound, bool heard)
    {
        Volumes(music, sound);
        BuildMenu();

        var level = Record(3f);

        if (heard)
            Assert.True(level > Audible, $"the menu's mix is at {level:0.0000}");
        else
            Assert.True(level < Silent, $"the menu's mix is at {level:0.0000}");
    }

    [Fact]
    public void In_a_race_music_off_takes_the_track_away_and_sound_off_leaves_it()
    {
        Volumes(music: 1f, sound: 0f);
        StartRace();
        var musicOnly = Record(5f);
        var source = GameObject.FindWithTag(Tags.ingame_music)!.GetComponent<AudioSource>()!;
        Assert.Same(MusicTracks.Race(Vehicle_LevelScript.Find()!.env_Num), source.clip);

        Volumes(music: 0f, sound: 0f);
        StartRace();
        var nothing = Record(5f);

        Volumes(music: 0f, sound: 1f);
        StartRace();
        var carsOnly = Record(5f);

        Assert.True(musicOnly > Audible, $"the race music alone is at {musicOnly:0.0000}");
        Assert.True(nothing < Silent, $"with music and sound off the race is at {nothing:0.0000}");
        Assert.True(carsOnly > Silent, $"the cars alone are at {carsOnly:0.0000}");
    }

    [Fact]
    public void After_a_win_the_fanfare_plays_and_then_the_victory_track_is_heard()
    {
        Volumes(music: 0.6f, sound: 1f);
        StartRace();
        Step(60);
        var shots = Engine.Audio.OneShotsPlayed;
        GameObject.FindWithTag(Tags.ingamegui)!.GetComponent<GameManager>()!.player_won();

        // The fanfare is the one clip played at the end; then the music comes back at its volume.
        Record(8f);
        var music = GameObject.FindWithTag(Tags.ingame_music)!.GetComponent<AudioSource>()!;
        Assert.True(Engine.Audio.OneShotsPlayed > shots);
        Assert.Same(MusicTracks.Victory, music.clip);
        Assert.True(music.isPlaying);
        Assert.Equal(0.6f, music.volume);

        // With the cars gone from the results screen, what is left is the victory track.
        Volumes(music: 0.6f, sound: 0f);
        foreach (var applier in GameObject.FindObjectsOfType<audiopausecsharp>(includeInactive: true))
            applier.update_value();
        Assert.True(Record(2f, 1.5f) > Audible);
    }

    [Fact]
    public void The_pause_panels_music_toggle_silences_the_race_track_at_once_and_brings_it_back()
    {
        Volumes(music: 1f, sound: 0f);
        StartRace();
        Step(300);
        Press("II");

        Press("MUSIC ON");
        Assert.True(Record(1f, 0.5f) < Silent);
        Press("MUSIC OFF");
        Assert.True(Record(1f, 0.5f) > Audible);
    }

    [Fact]
    public void A_volume_slider_in_the_settings_moves_the_menu_music_at_once()
    {
        Volumes(music: 1f, sound: 1f);
        BuildMenu();
        Press("SETTINGS");
        var full = Record(2f, 1f);

        _menu.MusicVolume.value = 0.25f;

        Assert.Equal(0.25f, _menu.Music.volume);
        var quarter = Record(2f, 1f);
        Assert.InRange(quarter / full, 0.15f, 0.35f);
        Assert.Equal(0.25f, Store.GetFloat("music_value"));
    }
}
