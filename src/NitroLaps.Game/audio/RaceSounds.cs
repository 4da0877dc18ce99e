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

    private static AudioClip Call(string name, float from, float to, float seconds) =>
        ClipSynth.Mix(name,
            ClipSynth.Sweep(name + " body", from, to, seconds, 0.45f, Waveform.Square, Envelope.Soft),
            ClipSynth.Sweep(name + " air", from * 2f, to * 2f, seconds, 0.12f, Waveform.Sine, Envelope.Soft));
}
