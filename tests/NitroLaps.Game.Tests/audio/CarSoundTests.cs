/*
 * Tests the car sounds at four levels: one car on flat ground, the HUD's pause and sound toggle,
 * the full race scene, and the sample data of the clips. Nothing is listened to; the tests read
 * pitch, volume, mute and play state from the audio sources, and collect one-shots from the
 * engine's pending list. In the hand-driven tests the car's inputs are set before each step, and
 * the sound is read after it. The stored sound value has to be set before the scene is built. The
 * clip tests need no scene and measure the samples themselves.
 */
using System.Numerics;
using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Audio;
using NitroLaps.Game.Hud;
using NitroLaps.Game.Race;
using NitroLaps.Game.Tests.Hud;
using NitroLaps.Game.Tests.Vehicle;
using NitroLaps.Game.Vehicle;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Audio;

/// <summary>A car on flat ground with its sounds, driven by hand.</summary>
public class CarSoundTests : VehicleTest
{
    private VehicleController _car = null!;
    private VehicleAudio _audio = null!;

    /// <summary>
    /// The sound value is stored before the car exists, so the sounds start with it. The car is
    /// placed a little above the ground, and half a second of steps lets it settle before a test
    /// measures anything.
    /// </summary>
    private void BuildCar(float soundValue = 1f, float groundSize = 400f)
    {
        Store.SetFloat("sound_value", soundValue);
        Build(_ =>
        {
            Ground(groundSize);
            _car = Car(CarInfo.Default, new Vector3(0f, 0.6f, 0f));
            _audio = _car.gameObject.AddComponent(new VehicleAudio { is_player = true });
        });
        Step(30);
    }

    private AudioSource Engine_ => _audio.engine_source!;

    [Fact]
    public void The_engine_note_climbs_with_speed_and_falls_back_at_each_change_up()
    {
        // Eighteen seconds at full gas, ending above 100 km/h, cover far more ground than the
        // default size allows for.
        BuildCar(groundSize: 2000f);
        var idle = Engine_.pitch;
        var pitches = new List<float>();
        var speeds = new List<float>();
        var gears = new List<int>();
        for (var frame = 0; frame < 60 * 18; frame++)
        {
            _car.gas_input = 1f;
            Step();
            pitches.Add(Engine_.pitch);
            speeds.Add(_car.speed_kmh);
            gears.Add(_audio.gear);
        }

        Assert.True(Engine_.isPlaying);
        Assert.True(speeds[^1] > 100f, $"the car only reached {speeds[^1]} km/h");
        // A change up: within a third of a second the note falls clearly although the car is still gaining speed.
        var drops = 0;
        // Each frame is compared with the one 20 frames earlier, a third of a second at 60 steps
        // to the second, so the first 20 have nothing to compare with.
        for (var i = 20; i < pitches.Count; i++)
        {
            // All three must hold: the note fell, the speed rose and the gear went up. A note that
            // falls because the car slows down is not counted.
            if (pitches[i - 20] - pitches[i] > 0.15f && speeds[i] > speeds[i - 20] && gears[i] > gears[i - 20])
            {
                drops++;
                // The same change stays inside the 20-frame window for several frames, so the next
                // second is skipped to count it once.
                i += 60;
            }
        }
        Assert.True(drops >= 3, $"heard {drops} changes up");
        Assert.True(gears[^1] >= 4);
        // Between changes the note climbs with the speed.
        var inSecond = Enumerable.Range(0, pitches.Count).Where(i => gears[i] == 2).Select(i => pitches[i]).ToList();
        // Measured from the lowest note in second gear, not the first, because the note may still
        // be falling from the change when the gear begins.
        Assert.True(inSecond[^1] > inSecond.Min() + 0.2f);
        Assert.True(pitches.Max() > idle + 0.6f);
    }

    [Fact]
    public void Revving_on_the_handbrake_raises_the_note_without_moving_the_car()
    {
        BuildCar();
        // The handbrake is already on when the idle note is taken, so gas is the one input that
        // differs between the two readings.
        _car.handbrake_input = 1f;
        Step(30);
        var idle = Engine_.pitch;
        var quiet = Engine_.volume;
        for (var frame = 0; frame < 30; frame++)
        {
            _car.handbrake_input = 1f;
            _car.gas_input = 1f;
            Step();
        }
        Assert.True(Engine_.pitch > idle * 1.5f);
        Assert.True(Engine_.volume > quiet);
        Assert.True(_car.speed_kmh < 2f);
    }

    [Theory]
    [InlineData(20f, 0f, 0f, false)]
    [InlineData(25f, 1.5f, 0f, false)] // an ordinary bend
    [InlineData(15f, 9f, 0f, true)]
    [InlineData(0f, 7f, 0f, true)] // pushed sideways
    [InlineData(20f, 0f, 1f, true)] // locked on the handbrake
    public void The_tyres_scream_only_when_the_car_slides(float forward, float sideways, float handbrake, bool screams)
    {
        BuildCar();
        var body = BodyOf(_car);
        var heard = 0f;
        for (var frame = 0; frame < 12; frame++)
        {
            // The velocity is written again before every step, or the tyres' grip would end the
            // slide within a few frames. It is built from the car's own axes, so 15 forward and 9
            // sideways is a slide whichever way the car faces.
            body.velocity = _car.transform.forward * forward + _car.transform.right * sideways;
            _car.handbrake_input = handbrake;
            Step();
            // Keeps the loudest moment of the 12 frames; a source that never plays leaves it at 0,
            // which is what the quiet cases ask for.
            if (_audio.tyre_source!.isPlaying)
                heard = Math.Max(heard, _audio.tyre_source.effectiveVolume);
        }
        if (screams)
            Assert.True(heard > 0.3f, $"scream at {heard}");
        else
            Assert.Equal(0f, heard);
    }

    [Fact]
    public void A_wall_hit_thumps_only_above_walking_pace_and_louder_the_harder_it_is()
    {
        Store.SetFloat("sound_value", 1f);
        // In metres per second: 2 is about 7 km/h, a walking pace that must make no sound, and 24
        // is about 86 km/h.
        float[] speeds = { 2f, 7f, 14f, 24f };
        var cars = new List<VehicleAudio>();
        Build(_ =>
        {
            Ground();
            for (var i = 0; i < speeds.Length; i++)
            {
                var car = Car(CarInfo.Default, new Vector3(i * 12f, 0.6f, 0f));
                cars.Add(car.gameObject.AddComponent(new VehicleAudio { is_player = true }));
            }
            var wall = new GameObject("wall");
            // The cars stand at x = 0, 12, 24 and 36, and a wall 80 wide centred on 18 reaches
            // past them on both sides. Being 1 thick, its near face is 2 ahead of half a car's
            // length, so all have the same short run-up.
            wall.transform.position = new Vector3(18f, 1f, cars[0].GetComponent<VehicleController>()!.geometry.Length * 0.5f + 2.5f);
            wall.AddComponent(new BoxCollider { size = new Vector3(80f, 2f, 1f) });
        });
        Step(30);
        // Set once, after the cars have settled, and then left alone so that the wall can stop
        // them. At a steady 2 the slowest car needs about a second for the gap, within the 90
        // frames stepped.
        for (var i = 0; i < speeds.Length; i++)
            BodyOf(cars[i].GetComponent<VehicleController>()!).velocity = new Vector3(0f, 0f, speeds[i]);

        var crashes = new List<AudioOneShot>();
        for (var frame = 0; frame < 90; frame++)
        {
            Step();
            // Pending one-shots are copied and then drained each frame; without the drain the same
            // crash would be collected again on the next one.
            crashes.AddRange(Engine.Audio.PendingOneShots.Where(s => s.Clip == CarSounds.Crash));
            var drained = new List<AudioOneShot>();
            Engine.Audio.DrainOneShots(drained);
        }

        // Takes each car's first crash, matched by its effects source, so later bounces do not
        // count. A car that made no sound gets 0 and does not break the list.
        var loudness = cars.Select(c => crashes.Where(s => s.SourceId == c.effects_source!.sourceId).Select(s => s.Volume).DefaultIfEmpty(0f).First()).ToList();
        Assert.Equal(0f, loudness[0]);
        Assert.True(loudness[1] > 0f);
        Assert.True(loudness[2] > loudness[1]);
        Assert.True(loudness[3] > loudness[2]);
        Assert.True(loudness[3] <= 1f);
    }

    [Fact]
    public void Lighting_the_nitrous_whooshes_once()
    {
        BuildCar(groundSize: 1000f);
        var whooshes = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            _car.gas_input = 1f;
            // Half a second without nitrous, then the input is held for the remaining 90 frames:
            // holding it must not start the sound again.
            _car.nos_input = frame >= 30;
            Step();
            whooshes += Engine.Audio.PendingOneShots.Count(s => s.Clip == CarSounds.Nitro);
            Engine.Audio.DrainOneShots(new List<AudioOneShot>());
        }
        // Still burning at the end, so the single whoosh covers the whole burn and not a burst
        // that was cut short.
        Assert.True(_car.nos_burning);
        Assert.Equal(1, whooshes);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    public void The_stored_sound_value_reaches_every_car_sound(float stored, bool muted)
    {
        BuildCar(soundValue: stored);
        var sources = new[] { _audio.engine_source!, _audio.tyre_source!, _audio.effects_source! };
        Assert.All(sources, s => Assert.Equal(muted, s.mute));
        // The effects source carries the stored value as its volume, while the engine varies its
        // own volume and is just bounded by that value.
        Assert.Equal(stored, _audio.effects_source!.volume);
        if (muted)
            Assert.Equal(0f, Engine_.effectiveVolume);
        else
            Assert.InRange(Engine_.effectiveVolume, 0.01f, stored);
    }

    [Fact]
    public void Game_speed_0_holds_the_sounds_and_slow_motion_lowers_them()
    {
        BuildCar();
        // Held on the handbrake, the car keeps an even idle, so a change of note can come from the
        // game speed alone.
        _car.handbrake_input = 1f;
        Step(60);
        var normal = Engine_.pitch;
        Assert.True(Engine_.isPlaying);

        Time.SpeedFactor = 0.2f;
        Step(10);
        // The note falls clearly but not in proportion: at a fifth of the speed it must stay
        // between 30 and 80 percent of normal.
        Assert.True(Engine_.pitch < normal * 0.8f && Engine_.pitch > normal * 0.3f, $"{Engine_.pitch} against {normal}");

        Time.SpeedFactor = 0f;
        Step();
        Assert.True(Engine_.isPaused);
        // A paused source keeps its place in the clip, and two more seconds of stepping must not
        // move it.
        var at = Engine_.time;
        StepSeconds(2f);
        Assert.True(Engine_.isPaused);
        Assert.Equal(at, Engine_.time);

        Time.SpeedFactor = 1f;
        Step(10);
        Assert.True(Engine_.isPlaying);
        Assert.Equal(normal, Engine_.pitch, 3);
    }
}

/// <summary>The car sounds against the HUD's pause and its sound toggle.</summary>
public class CarSoundHudTests : HudTest
{
    private VehicleAudio _audio = null!;
    private AudioSource _ambience = null!;

    /// <summary>
    /// Adds a car and an ambience object to the HUD scene and marks the race as begun by hand, in
    /// place of a countdown. The steps at the end let the car land and the sounds start.
    /// </summary>
    private void BuildRacing()
    {
        Store.SetFloat("sound_value", 1f);
        BuildHud(extra: () =>
        {
            var ground = new GameObject("ground") { layer = Layers.Ground };
            // A box 1 high centred at -0.5 has its top at exactly 0, the height the car is dropped
            // towards.
            ground.AddComponent(new BoxCollider { size = new Vector3(200f, 1f, 200f), center = new Vector3(0f, -0.5f, 0f) });
            var car = new GameObject("car");
            CarFactory.Build(car, CarInfo.Default);
            car.transform.position = new Vector3(0f, 0.6f, 0f);
            _audio = car.AddComponent(new VehicleAudio { is_player = true });
            var all = new GameObject("All_Audio_Sources") { tag = "All_Audio_Sources" };
            // Nothing here calls Play, yet the tests expect the ambience to be heard once the race
            // runs.
            _ambience = all.AddComponent(new AudioSource { clip = CarSounds.Ambience, loop = true });
            all.AddComponent(new audiopausecsharp { isMusic = false });
        });
        game_starter.is_Race_Begin = true;
        Gui.enable_para_objs();
        Step(30);
    }

    private IEnumerable<AudioSource> CarSources => new[] { _audio.engine_source!, _audio.tyre_source!, _audio.effects_source! };

    [Fact]
    public void Pausing_holds_the_car_and_silences_the_ambience_until_resumed()
    {
        BuildRacing();
        var engine = _audio.engine_source!;
        Assert.True(engine.isPlaying);
        Assert.True(_ambience.isPlaying);

        Press("II");
        // The two kinds of sound are held differently: the ambience goes quiet because its object
        // is switched off, while the car's sources stay on and are paused in place.
        Assert.False(_ambience.gameObject.activeInHierarchy);
        Assert.False(_ambience.isPlaying);
        Assert.True(engine.isPaused);
        var at = engine.time;
        StepSeconds(3f);
        Assert.Equal(at, engine.time);

        // After resuming, the engine must carry on from where it was held, so its time is compared
        // with the value read during the pause.
        Ui.Press(Engine, "RESUME");
        Step(5);
        Assert.True(engine.isPlaying);
        Assert.True(engine.time > at);
        Assert.True(_ambience.isPlaying);
        AssertNoComponentErrors();
    }

    [Fact]
    public void The_sound_toggle_silences_the_cars_and_ambience_at_once_and_brings_them_back()
    {
        BuildRacing();
        Assert.True(_audio.engine_source!.effectiveVolume > 0f);
        // The toggle is on the pause panel, so the race is paused while the sound is switched off
        // and on.
        Ui.Press(Engine, "II");

        // The caption names the present state, not what a press will do: pressing SOUND ON stores
        // 0 and the button then reads SOUND OFF.
        Ui.Press(Engine, "SOUND ON");
        Assert.Equal(0f, Store.GetFloat("sound_value"));
        Assert.All(CarSources, s => Assert.True(s.mute));
        Assert.True(_ambience.mute);

        Ui.Press(Engine, "SOUND OFF");
        Assert.Equal(1f, Store.GetFloat("sound_value"));
        Assert.All(CarSources, s => Assert.False(s.mute));
        Assert.False(_ambience.mute);

        // Mute can be read during the pause, but the volumes that are really heard are checked
        // once the race runs again.
        Ui.Press(Engine, "RESUME");
        Step(5);
        Assert.True(_audio.engine_source.effectiveVolume > 0f);
        Assert.True(_ambience.effectiveVolume > 0f);
    }
}

/// <summary>The real race scene: its ambience object and every car's sounds.</summary>
public sealed class CarSoundRaceTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_race_plays_ambience_and_engines_and_a_pause_silences_them()
    {
        using var run = new GameRun(_data.Path);
        run.Store.SetFloat("sound_value", 1f);
        // Set before the scene loads, which is done directly here without the menus.
        GameManager.level_no = 1;
        run.Engine.Scenes.LoadNow(NitroLaps.Game.Scenes.RaceScene.Name);
        // Drives the player's car, so that four seconds into the race it has changed up at least
        // once and the gear check below holds.
        new GameObject("autopilot").AddComponent(new Autopilot());
        run.Step();
        Assert.True(run.Host.StepUntil(() => game_starter.is_Race_Begin, 600));
        run.StepSeconds(4f);

        var all = GameObject.FindWithTag("All_Audio_Sources")!;
        var ambience = all.GetComponent<AudioSource>()!;
        Assert.True(ambience.isPlaying && ambience.loop);
        Assert.False(all.GetComponent<audiopausecsharp>()!.isMusic);

        var cars = GameObject.FindGameObjectsWithTag("car").Select(c => c.GetComponent<VehicleAudio>()!).ToList();
        Assert.True(cars.Count > 1);
        var player = cars.Single(c => c.is_player);
        Assert.All(cars, c => Assert.True(c.engine_source!.isPlaying));
        // Compares the sources' own volumes, so rivals must be quieter than the player wherever
        // they are on the track.
        Assert.All(cars.Where(c => c != player), c => Assert.True(c.engine_source!.volume < player.engine_source!.volume));
        Assert.True(player.gear >= 2);

        var gui = GameObject.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        // Calls the handler behind the pause button, so the test does not depend on the button's
        // caption.
        gui.paused_btn_pressed();
        run.Step();
        Assert.False(all.activeInHierarchy);
        Assert.False(ambience.isPlaying);
        Assert.All(cars, c => Assert.True(c.engine_source!.isPaused));

        gui.resume_pressed();
        run.Step(2);
        Assert.True(ambience.isPlaying);
        Assert.All(cars, c => Assert.True(c.engine_source!.isPlaying));
        Assert.Empty(run.Engine.ComponentErrors);
    }
}

/// <summary>The generated clips, measured: nobody can listen in a test run.</summary>
public class CarSoundClipTests
{
    public static TheoryData<string> Loops => new() { "engine", "tyre squeal", "ambience" };

    public static TheoryData<string> OneShots => new() { "crash", "nitro" };

    public static TheoryData<string> All => new() { "engine", "tyre squeal", "ambience", "crash", "nitro" };

    /// <summary>
    /// Any name not listed falls through to the ambience clip; a misspelt name would then fail the
    /// name check in the test that runs over all the clips.
    /// </summary>
    private static AudioClip Clip(string name) => name switch
    {
        "engine" => CarSounds.Engine,
        "tyre squeal" => CarSounds.TyreSqueal,
        "crash" => CarSounds.Crash,
        "nitro" => CarSounds.Nitro,
        _ => CarSounds.Ambience,
    };

    [Theory]
    [MemberData(nameof(All))]
    public void Each_clip_is_made_once_small_mono_loud_enough_and_never_clips(string name)
    {
        var clip = Clip(name);
        // Asking twice must give the same object, so cars share one clip and do not each build
        // their own.
        Assert.Same(clip, Clip(name));
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.sampleRate, 22_050, 44_100);
        Assert.InRange(clip.length, 0.2f, 1f);
        // The peak must be loud enough to hear and stay below full scale, 1, where samples would
        // be cut off.
        Assert.InRange(clip.samples.Max(MathF.Abs), 0.2f, 0.95f);
        Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_joins_without_a_jump_and_sits_on_zero(string name)
    {
        var s = Clip(name).samples;
        var n = s.Length;
        // A mean away from zero is a constant offset, which would click when the loop starts or
        // stops.
        Assert.True(MathF.Abs(s.Average()) < 0.002f, "offset from zero");
        // Across the seam the wave moves and bends no more than it usually does between two samples.
        var steps = Enumerable.Range(1, n - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).Order().ToList();
        // The bend is how far a sample lies off the line through its neighbours: 1, 2, 3 gives |3
        // - 4 + 1| = 0, while 0, 1, 0 gives 2.
        var bends = Enumerable.Range(1, n - 2).Select(i => MathF.Abs(s[i + 1] - 2f * s[i] + s[i - 1])).Order().ToList();
        // The list is sorted, so this index is its 99th percentile: of 999 steps it picks index
        // 989. The step from the last sample to the first may be no larger than that.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Count * 0.99)]);
        // The same for the bend, centred on the last sample with the first one as its next
        // neighbour.
        Assert.True(MathF.Abs(s[0] - 2f * s[^1] + s[^2]) <= bends[(int)(bends.Count * 0.99)]);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_starts_and_ends_in_silence(string name)
    {
        var s = Clip(name).samples;
        // Starting or ending away from zero would be heard as a click, because a one-shot has no
        // neighbouring sample to join.
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f);
    }

    [Theory]
    [InlineData("engine", 100f, 400f)]
    [InlineData("tyre squeal", 1200f, 4000f)]
    [InlineData("crash", 50f, 300f)]
    [InlineData("nitro", 500f, 3000f)]
    [InlineData("ambience", 150f, 900f)]
    public void Each_clip_sounds_in_its_own_range(string name, float lowHz, float highHz) =>
        Assert.InRange(SpectralCentre(Clip(name)), lowHz, highHz);

    /// <summary>Power-weighted mean frequency over Hann-windowed blocks of the clip.</summary>
    private static double SpectralCentre(AudioClip clip)
    {
        // Sets how fine the result is: at 44,100 samples a second one bin is about 43 Hz wide. A
        // clip shorter than one block would leave the total at 0 and give no usable number.
        const int size = 1024;
        var s = clip.samples;
        double weighted = 0, total = 0;
        // Takes whole blocks side by side; a remainder shorter than a block at the end is left
        // out.
        for (var start = 0; start + size <= s.Length; start += size)
        {
            // Bin 0 is the constant offset and is skipped, and the bins from half the size upwards
            // mirror the lower ones for real samples.
            for (var k = 1; k < size / 2; k++)
            {
                double re = 0, im = 0;
                for (var j = 0; j < size; j++)
                {
                    // The window falls to 0 at both ends of the block, so cutting the clip into
                    // blocks does not smear false frequencies over the spectrum.
                    var x = s[start + j] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * j / (size - 1)));
                    var a = 2 * Math.PI * k * j / size;
                    re += x * Math.Cos(a);
                    im -= x * Math.Sin(a);
                }
                var power = re * re + im * im;
                // Bin k stands for k * rate / size Hz, so bin 10 at 44,100 is about 431 Hz.
                weighted += power * k * clip.sampleRate / size;
                total += power;
            }
        }
        // Power 3 at 100 Hz and power 1 at 500 Hz give (300 + 500) / 4 = 200 Hz, so the stronger
        // part pulls the centre towards itself.
        return weighted / total;
    }
}
