using NitroLaps.Engine.Audio;

namespace NitroLaps.Game.Audio;

/// <summary>
/// Sounds made by the game itself. The countdown calls are tone pairs shaped like spoken syllables, so "three,
/// two, one" fall in pitch and "go" rises: clear to the ear until recorded voices replace them.
/// </summary>
public static class RaceSounds
{
    public static AudioClip Three() => Call("three", 520f, 440f, 0.34f);

    public static AudioClip Two() => Call("two", 480f, 400f, 0.30f);

    public static AudioClip One() => Call("one", 440f, 360f, 0.30f);

    public static AudioClip Go() =>
        ClipSynth.Mix("go_go",
            ClipSynth.Sweep("go a", 520f, 880f, 0.55f, 0.45f, Waveform.Square, Envelope.Soft),
            ClipSynth.Sweep("go b", 1040f, 1760f, 0.55f, 0.15f, Waveform.Sine, Envelope.Soft));

    /// <summary>A rising major arpeggio that lands on a held chord: the win.</summary>
    public static AudioClip Win() => WinClip.Value;

    /// <summary>Three falling "wah"s and a long sagging one: the loss.</summary>
    public static AudioClip Lose() => LoseClip.Value;

    /// <summary>A quick two-note chime up: an item taken or used.</summary>
    public static AudioClip Item() => ItemClip.Value;

    /// <summary>A low boom of noise: an air strike landing.</summary>
    public static AudioClip Blast() => BlastClip.Value;

    /// <summary>A shorter, higher crack: a grenade.</summary>
    public static AudioClip Crack() => CrackClip.Value;

    // Nothing writes a clip after it is made, so every race of the process shares them.
    private static readonly Lazy<AudioClip> WinClip = new(() =>
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        var parts = new List<(AudioClip, float)>();
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            var length = last ? 1.1f : 0.2f;
            var envelope = last ? new Envelope(0.01f, 0.3f, 0.6f, 0.5f) : Envelope.Pluck(length);
            parts.Add((ClipSynth.Tone("win " + i, notes[i], length, 0.35f, Waveform.Square, envelope), i * 0.14f));
            parts.Add((ClipSynth.Tone("win air " + i, notes[i] * 2f, length, 0.12f, Waveform.Sine, envelope), i * 0.14f));
        }
        // The held chord under the top note.
        foreach (var hz in new[] { 523.25f, 659.25f })
            parts.Add((ClipSynth.Tone("win chord", hz, 1.1f, 0.18f, Waveform.Triangle, new Envelope(0.02f, 0.3f, 0.6f, 0.5f)), 0.42f));
        return ClipSynth.Mix("win", parts.ToArray());
    });

    private static readonly Lazy<AudioClip> LoseClip = new(() =>
    {
        float[] notes = { 392f, 369.99f, 349.23f };
        var parts = new List<(AudioClip, float)>();
        for (var i = 0; i < notes.Length; i++)
            parts.Add((ClipSynth.Sweep("lose " + i, notes[i], notes[i] * 0.97f, 0.32f, 0.4f, Waveform.Saw, new Envelope(0.02f, 0.1f, 0.7f, 0.08f)), i * 0.36f));
        parts.Add((ClipSynth.Sweep("lose last", 329.63f, 293.66f, 1f, 0.4f, Waveform.Saw, new Envelope(0.02f, 0.2f, 0.7f, 0.4f)), 1.08f));
        return ClipSynth.Mix("lose", parts.ToArray());
    });

    private static readonly Lazy<AudioClip> ItemClip = new(() =>
        ClipSynth.Mix("item",
            (ClipSynth.Tone("item low", 987.77f, 0.09f, 0.3f, Waveform.Sine, Envelope.Pluck(0.09f)), 0f),
            (ClipSynth.Tone("item high", 1318.5f, 0.25f, 0.3f, Waveform.Sine, Envelope.Pluck(0.25f)), 0.08f)));

    private static readonly Lazy<AudioClip> BlastClip = new(() =>
        ClipSynth.Mix("blast",
            ClipSynth.Noise("blast noise", 0.9f, 0.6f, new Envelope(0.004f, 0.85f, 0f, 0f), seed: 61),
            ClipSynth.Sweep("blast thump", 90f, 35f, 0.7f, 0.6f, Waveform.Sine, Envelope.Pluck(0.7f))));

    private static readonly Lazy<AudioClip> CrackClip = new(() =>
        ClipSynth.Mix("crack",
            ClipSynth.Noise("crack noise", 0.35f, 0.55f, Envelope.Pluck(0.35f), seed: 67),
            ClipSynth.Sweep("crack thump", 160f, 60f, 0.3f, 0.4f, Waveform.Sine, Envelope.Pluck(0.3f))));

    private static AudioClip Call(string name, float from, float to, float seconds) =>
        ClipSynth.Mix(name,
            ClipSynth.Sweep(name + " body", from, to, seconds, 0.45f, Waveform.Square, Envelope.Soft),
            ClipSynth.Sweep(name + " air", from * 2f, to * 2f, seconds, 0.12f, Waveform.Sine, Envelope.Soft));
}
