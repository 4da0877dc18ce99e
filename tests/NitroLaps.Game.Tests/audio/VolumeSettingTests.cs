/*
 * Checks how a volume travels from the store to the sliders, the shared GameManager1 values and
 * the audio sources, and how the race music changes track. A slider reads its key when it starts
 * and writes both the store and the shared value when moved. An audiopausecsharp component sets
 * volume and mute on the source beside it. The store has to be filled before Build, because the
 * components read it as they come up.
 */
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Audio;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>The volume sliders, the volume-following sources and the race music's one switch.</summary>
public sealed class VolumeSettingTests : SceneTest
{
    /// <summary>
    /// Two slider classes share each key, so both have to follow the same rules for it.
    /// </summary>
    public static TheoryData<string, string> Sliders => new()
    {
        { nameof(music_value), "music_value" },
        { nameof(music_senstivity_value), "music_value" },
        { nameof(sound_value), "sound_value" },
        { nameof(sound_senstivity_value), "sound_value" },
    };

    /// <summary>
    /// The last arm takes any other name, so a kind added to Sliders needs an arm of its own here
    /// or it is tested as sound_senstivity_value.
    /// </summary>
    private static VolumeSlider NewSlider(string kind) => kind switch
    {
        nameof(music_value) => new music_value(),
        nameof(music_senstivity_value) => new music_senstivity_value(),
        nameof(sound_value) => new sound_value(),
        _ => new sound_senstivity_value(),
    };

    private static float Shared(string key) => key == "music_value" ? GameManager1.music_volume : GameManager1.sound_volume;

    [Theory]
    [MemberData(nameof(Sliders))]
    public void A_slider_on_a_missing_key_stores_and_shows_half_while_an_earlier_source_stays_muted(string kind, string key)
    {
        AudioSource source = null!;
        Slider slider = null!;
        GameObject panel = null!;
        Build(_ =>
        {
            var early = new GameObject("early source");
            source = early.AddComponent(new AudioSource());
            early.AddComponent(new audiopausecsharp { isMusic = key == "music_value" });
            panel = new GameObject("settings panel");
            var holder = new GameObject("slider");
            holder.transform.SetParent(panel.transform);
            slider = holder.AddComponent(new Slider());
            holder.AddComponent(NewSlider(kind)).sen_slider = slider;
            // The panel is closed inside the build, so the slider does not start in the first
            // frame and the source meets a store without the key.
            panel.SetActive(false);
        });
        Step();
        // Neither the source nor its volume component may write a default; the half found later
        // comes from the slider.
        Assert.False(Store.HasKey(key));

        // The panel is opened after the source has had its first frame.
        panel.SetActive(true);
        Step();

        Assert.Equal(0.5f, Store.GetFloat(key));
        Assert.Equal(0.5f, slider.value);
        Assert.Equal(0.5f, Shared(key));
        // Storing the default does not reach a source that has already started: it keeps the mute
        // and zero volume it took from the missing key.
        Assert.True(source.mute);
        Assert.Equal(0f, source.volume);
    }

    [Theory]
    [MemberData(nameof(Sliders))]
    public void Moving_a_slider_stores_the_value_and_the_shared_volume_at_once(string kind, string key)
    {
        // A value other than the default of half shows that the slider reads the store.
        Store.SetFloat(key, 0.8f);
        Slider slider = null!;
        Build(_ =>
        {
            var holder = new GameObject("slider");
            slider = holder.AddComponent(new Slider());
            holder.AddComponent(NewSlider(kind)).sen_slider = slider;
        });
        Step();
        Assert.Equal(0.8f, slider.value);

        // No step follows, so the store and the shared volume must be written during this
        // assignment and not in a later frame.
        slider.value = 0.25f;

        Assert.Equal(0.25f, Store.GetFloat(key));
        Assert.Equal(0.25f, Shared(key));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    [InlineData(1f, false)]
    public void A_stored_volume_of_zero_mutes_a_source_and_anything_above_unmutes_it(float stored, bool muted)
    {
        Store.SetFloat("music_value", stored);
        AudioSource source = null!;
        Build(_ =>
        {
            var o = new GameObject("music");
            // The source starts with the opposite mute state, so the test passes only if the
            // component sets it, in either direction.
            source = o.AddComponent(new AudioSource { mute = !muted });
            o.AddComponent(new audiopausecsharp { isMusic = true });
        });

        Assert.Equal(muted, source.mute);
        Assert.Equal(stored, source.volume);
    }

    [Fact]
    public void Change_music_switches_to_the_victory_track_once_and_a_second_message_does_not_restart_it()
    {
        Store.SetFloat("music_value", 1f);
        var race = ClipSynth.Silence("race", 60f, 8000);
        var victory = ClipSynth.Silence("victory", 60f, 8000);
        AudioSource source = null!;
        Build(_ =>
        {
            var o = new GameObject("race music") { tag = Tags.ingame_music };
            // With playOnAwake off, it is the ingame_music component that has to start the race
            // track.
            source = o.AddComponent(new AudioSource { clip = race, loop = true, playOnAwake = false });
            o.AddComponent(new ingame_music { clip2 = victory });
        });
        Step(10);
        Assert.True(source.isPlaying);
        Assert.Same(race, source.clip);

        GameObject.FindWithTag(Tags.ingame_music)!.SendMessage(Messages.change_music);
        Step(60);
        // After up to a second of the victory track, a restart would throw the play time back.
        // Both clips last 60 seconds, so the time cannot wrap round during the test.
        var generation = source.playGeneration;
        var time = source.time;
        GameObject.FindWithTag(Tags.ingame_music)!.SendMessage(Messages.change_music);
        Step();

        Assert.Same(victory, source.clip);
        Assert.Equal(generation, source.playGeneration);
        Assert.True(source.time > time);
    }
}
