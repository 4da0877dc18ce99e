using NitroLaps.Engine.Audio;

namespace NitroLaps.Game.Audio;

/// <summary>
/// The cars' sounds and the race ambience, made in code once per process. Loops hold a whole number of cycles of
/// every tone in them and their noise is filtered round the loop, so the seam cannot click; every clip is
/// centred on zero and peaks well below full scale, leaving headroom for eight cars at once.
/// </summary>
public static class CarSounds
{
    /// <summary>Nothing here goes much above 5 kHz, so half the usual rate is plenty.</summary>
    public const int SampleRate = 22_050;

    /// <summary>Firing frequency of the engine loop at pitch 1.</summary>
    public const float EngineHz = 100f;

    // Nothing writes a clip's samples after it is made, so every host can play the same clips.
    private static readonly Lazy<AudioClip> EngineClip = new(MakeEngine);
    private static readonly Lazy<AudioClip> SquealClip = new(MakeSqueal);
    private static readonly Lazy<AudioClip> CrashClip = new(MakeCrash);
    private static readonly Lazy<AudioClip> NitroClip = new(MakeNitro);
    private static readonly Lazy<AudioClip> AmbienceClip = new(MakeAmbience);

    /// <summary>Half a second of engine at <see cref="EngineHz"/>, to loop; the pitch sets the revs.</summary>
    public static AudioClip Engine => EngineClip.Value;

    /// <summary>Half a second of tyre scream, to loop.</summary>
    public static AudioClip TyreSqueal => SquealClip.Value;

    /// <summary>A short low thump with a little crunch on top.</summary>
    public static AudioClip Crash => CrashClip.Value;

    /// <summary>A rising rush of air as the nitrous lights.</summary>
    public static AudioClip Nitro => NitroClip.Value;

    /// <summary>One second of soft wind and distant crowd, to loop.</summary>
    public static AudioClip Ambience => AmbienceClip.Value;

    private static AudioClip MakeEngine()
    {
        const int cycles = 50;
        var n = (int)(cycles / EngineHz * SampleRate);
        var random = new Random(7);

        // Each firing is a little stronger or weaker than the last: that unevenness is what makes it sound like
        // combustion rather than an organ pipe.
        var strength = new float[cycles];
        for (var c = 0; c < cycles; c++)
            strength[c] = 1f + 0.14f * (float)(random.NextDouble() * 2 - 1);

        var breath = Noise(n, random);
        LowPassLoop(breath, 900f);
        LowPassLoop(breath, 900f);

        (float Harmonic, float Level, float Phase)[] partials =
        {
            (0.5f, 0.30f, 0.0f), (1f, 1.00f, 0.0f), (2f, 0.55f, 0.6f), (3f, 0.32f, 1.3f),
            (4f, 0.20f, 2.1f), (6f, 0.09f, 0.4f), (8f, 0.05f, 2.7f),
        };
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var phase = (double)i * cycles / n;
            var c = (int)phase;
            var within = (float)(phase - c);
            var blend = 0.5f - 0.5f * MathF.Cos(MathF.PI * within);
            var gain = strength[c] + (strength[(c + 1) % cycles] - strength[c]) * blend;
            var tone = 0f;
            foreach (var (harmonic, level, offset) in partials)
                tone += level * MathF.Sin((float)(phase * harmonic % 1.0) * MathF.Tau + offset);
            // The exhaust hiss comes in puffs, one per firing, each swelling in quickly so it does not tick.
            var puff = within < 0.06f ? within / 0.06f : MathF.Exp(-(within - 0.06f) * 5f);
            data[i] = gain * tone + breath[i] * (1.2f + 2.4f * puff);
        }
        return Finish("engine", data, 0.8f, loop: true);
    }

    private static AudioClip MakeSqueal()
    {
        const float seconds = 0.5f;
        var n = (int)(seconds * SampleRate);
        var random = new Random(11);
        var hiss = Noise(n, random);
        HighPassLoop(hiss, 1200f);
        HighPassLoop(hiss, 1200f);
        LowPassLoop(hiss, 3800f);

        // Whole numbers of cycles in the half second: 1240 Hz tone, a 6 Hz warble and a 14 Hz judder.
        const float tone = 1240f, warble = 6f, warbleDepth = 30f, judder = 14f;
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var cycles = tone * t + warbleDepth / (MathF.Tau * warble) * MathF.Sin(MathF.Tau * warble * t);
            var shake = 0.75f + 0.25f * MathF.Sin(MathF.Tau * judder * t);
            var scream = MathF.Sin(MathF.Tau * (cycles % 1f))
                + 0.45f * MathF.Sin(MathF.Tau * (1.5f * cycles % 1f))
                + 0.25f * MathF.Sin(MathF.Tau * (2f * cycles % 1f));
            data[i] = shake * scream + 1.6f * hiss[i];
        }
        return Finish("tyre squeal", data, 0.7f, loop: true);
    }

    private static AudioClip MakeCrash()
    {
        const float seconds = 0.6f;
        var n = (int)(seconds * SampleRate);
        var random = new Random(23);
        var body = Noise(n, random);
        LowPass(body, 260f);
        LowPass(body, 260f);
        var crunch = Noise(n, random);
        HighPass(crunch, 1500f);

        var data = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var left = seconds - t;
            var edges = Math.Min(1f, t / 0.003f) * Math.Min(1f, left / 0.05f);
            // The panel's thud falls in pitch as it settles.
            phase += (38f + 34f * MathF.Exp(-t / 0.08f)) / SampleRate;
            var thud = MathF.Sin((float)(phase % 1.0) * MathF.Tau) * MathF.Exp(-t / 0.11f);
            var rumble = body[i] * 9f * MathF.Exp(-t / 0.09f);
            var debris = crunch[i] * (0.22f * MathF.Exp(-t / 0.04f) + 0.08f * Burst(t, 0.09f) + 0.06f * Burst(t, 0.19f));
            data[i] = edges * (thud + rumble + debris);
        }
        return Finish("crash", data, 0.9f, loop: false);
    }

    private static AudioClip MakeNitro()
    {
        const float seconds = 0.9f;
        var n = (int)(seconds * SampleRate);
        var random = new Random(31);
        var air = Noise(n, random);
        LowPass(air, 3000f);
        var flame = Noise(n, random);
        LowPass(flame, 180f);
        LowPass(flame, 180f);

        // A band-pass whose centre sweeps up: the rush of gas into the intake.
        var data = new float[n];
        float low = 0f, band = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var centre = 300f * MathF.Pow(2200f / 300f, Math.Min(1f, t / 0.45f));
            var f = 2f * MathF.Sin(MathF.PI * centre / SampleRate);
            const float damping = 0.9f;
            var high = air[i] - low - damping * band;
            band += f * high;
            low += f * band;
            var rise = Math.Min(1f, t / 0.12f);
            var fall = t < 0.35f ? 1f : 0.5f + 0.5f * MathF.Cos(MathF.PI * (t - 0.35f) / (seconds - 0.35f));
            data[i] = rise * fall * (band + 2.5f * flame[i]);
        }
        return Finish("nitro", data, 0.75f, loop: false);
    }

    private static AudioClip MakeAmbience()
    {
        const float seconds = 1f;
        var n = (int)(seconds * SampleRate);
        var random = new Random(43);
        var wind = Noise(n, random);
        LowPassLoop(wind, 320f);
        LowPassLoop(wind, 320f);
        var crowd = Noise(n, random);
        HighPassLoop(crowd, 300f);
        LowPassLoop(crowd, 1300f);
        LowPassLoop(crowd, 1300f);

        // The crowd's murmur swells in sixteen steps round the loop, blended so it never jumps.
        const int steps = 16;
        var murmur = new float[steps];
        for (var s = 0; s < steps; s++)
            murmur[s] = 0.45f + 0.55f * (float)random.NextDouble();

        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var gust = 0.7f + 0.3f * MathF.Sin(MathF.Tau * t);
            var at = t * steps;
            var s = (int)at;
            var blend = 0.5f - 0.5f * MathF.Cos(MathF.PI * (at - s));
            var swell = murmur[s] + (murmur[(s + 1) % steps] - murmur[s]) * blend;
            data[i] = gust * wind[i] * 3f + swell * crowd[i];
        }
        return Finish("ambience", data, 0.3f, loop: true);
    }

    /// <summary>A short decaying burst starting at <paramref name="at"/> seconds: a piece of trim landing.</summary>
    private static float Burst(float t, float at) => t < at ? 0f : MathF.Exp(-(t - at) / 0.025f);

    private static float[] Noise(int n, Random random)
    {
        var data = new float[n];
        for (var i = 0; i < n; i++)
            data[i] = (float)(random.NextDouble() * 2 - 1);
        return data;
    }

    private static float Coefficient(float hz) => 1f - MathF.Exp(-MathF.Tau * hz / SampleRate);

    private static void LowPass(float[] data, float hz) => OnePole(data, hz, high: false, loop: false);

    private static void HighPass(float[] data, float hz) => OnePole(data, hz, high: true, loop: false);

    private static void LowPassLoop(float[] data, float hz) => OnePole(data, hz, high: false, loop: true);

    private static void HighPassLoop(float[] data, float hz) => OnePole(data, hz, high: true, loop: true);

    /// <summary>
    /// A one-pole filter in place: the smoothed signal (low-pass) or what the smoothing takes away (high-pass).
    /// For a loop a first pass only warms the filter up, so the second starts from the state the loop ends in
    /// and the filtered sound runs on across the seam.
    /// </summary>
    private static void OnePole(float[] data, float hz, bool high, bool loop)
    {
        var a = Coefficient(hz);
        var y = 0f;
        if (loop)
        {
            foreach (var x in data)
                y += a * (x - y);
        }
        for (var i = 0; i < data.Length; i++)
        {
            y += a * (data[i] - y);
            data[i] = high ? data[i] - y : y;
        }
    }

    /// <summary>
    /// Scales the loudest sample to <paramref name="peak"/>. A loop is also centred on zero; a one-shot is not, as
    /// shifting it would lift its silent ends off zero and make it click.
    /// </summary>
    private static AudioClip Finish(string name, float[] data, float peak, bool loop)
    {
        var mean = 0.0;
        if (loop)
        {
            foreach (var x in data)
                mean += x;
            mean /= Math.Max(1, data.Length);
        }
        var loudest = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] -= (float)mean;
            loudest = Math.Max(loudest, MathF.Abs(data[i]));
        }
        var scale = loudest > 0f ? peak / loudest : 0f;
        for (var i = 0; i < data.Length; i++)
            data[i] *= scale;
        return new AudioClip(name, data, 1, SampleRate);
    }
}
