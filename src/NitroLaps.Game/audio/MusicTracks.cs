using NitroLaps.Engine.Audio;

namespace NitroLaps.Game.Audio;

/// <summary>
/// The game's music, composed in code: a menu track, a race track for each of the four environments and a victory
/// track. Each is a song of sections (intro, verse, chorus, break) over a chord progression, with bass, drums, pads,
/// an arpeggio in the break and a lead whose motifs follow the chords. Each track is made on first use and kept
/// for the process (nothing writes a clip after it is made). The mix peaks low, under the engines and the voices.
/// </summary>
public static class MusicTracks
{
    /// <summary>Loudest sample of every track; the engine loop peaks at 0.8, the voice lines near it.</summary>
    public const float Peak = 0.4f;

    /// <summary>Environments with a race track of their own (1 to this).</summary>
    public const int Environments = 4;

    private static readonly Lazy<AudioClip> MenuClip = new(() => Compose(Songs.Menu));
    private static readonly Lazy<AudioClip> VictoryClip = new(() => Compose(Songs.Victory));
    private static readonly Lazy<AudioClip>[] RaceClips =
        Enumerable.Range(0, Environments).Select(i => new Lazy<AudioClip>(() => Compose(Songs.Races[i]))).ToArray();

    public static AudioClip Menu => MenuClip.Value;

    public static AudioClip Victory => VictoryClip.Value;

    /// <summary>The race track of environment 1–4; other numbers wrap round onto those.</summary>
    public static AudioClip Race(int environment) => RaceClips[((environment - 1) % Environments + Environments) % Environments].Value;

    /// <summary>
    /// Starts making tracks a later scene will play on a worker thread, so that scene's first frame finds them made
    /// (the startup's loading bar covers the menu track, the menu covers the race tracks). Nothing but the tracks'
    /// own samples is touched there; asking for a track that is still being made waits for it.
    /// </summary>
    public static void Prepare(bool menu, bool races)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (menu)
                _ = MenuClip.Value;
            if (!races)
                return;
            foreach (var race in RaceClips)
                _ = race.Value;
            _ = VictoryClip.Value;
        });
    }

    /// <summary>
    /// Makes what a race in the environment plays, on the calling (worker) thread, for a run that opens straight in
    /// the race while its window opens. Its track comes first; the victory track, wanted only after a win, after it
    /// (one at a time keeps the memory of making them from adding up while the race loads).
    /// </summary>
    public static void MakeRace(int environment)
    {
        _ = Race(environment);
        _ = VictoryClip.Value;
    }

    /// <summary>Key, tempo and feel of one song.</summary>
    internal sealed record Song(string Name, float Bpm, int Root, bool Minor, int[] Verse, int[] Chorus, Voice Lead, Voice Bass, Voice Pad,
        bool Driving, int Seed);

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>Sections in bars: intro, verse, chorus, break, verse, chorus. 40 bars is a minute even at 160 beats a minute.</summary>
    private static readonly (string Part, int Bars)[] Form =
    {
        ("intro", 4), ("verse", 8), ("chorus", 8), ("break", 4), ("verse", 8), ("chorus", 8),
    };

    public const int Bars = 40;

    /// <summary>Bars of a phrase: the progressions are four chords and the motifs two bars, so a section repeats every four.</summary>
    private const int PhraseBars = 4;

    internal static AudioClip Compose(Song song)
    {
        var scale = song.Minor ? MinorScale : MajorScale;
        var random = new Random(song.Seed);
        var sequencer = new MusicSequencer(song.Bpm, Bars * 16);
        var motifs = new Dictionary<string, List<(int, int, int)>[]> { ["verse"] = Motif(random), ["chorus"] = Motif(random) };
        // The pitched parts of each kind of section are rendered once and laid down wherever it comes round again.
        var phrases = new Dictionary<string, MusicSequencer>();
        var bar = 0;
        foreach (var (part, bars) in Form)
        {
            if (!phrases.TryGetValue(part, out var phrase))
                phrases[part] = phrase = Phrase(song, scale, part, motifs.GetValueOrDefault(part));
            for (var b = 0; b < bars; b++, bar++)
            {
                var at = bar * 16;
                if (b % PhraseBars == 0)
                    sequencer.Add(phrase, (int)Math.Round(at * sequencer.SamplesPerStep));
                if (part == "intro")
                {
                    for (var s = 0; s < 16; s += 2)
                        sequencer.Hit(Drum.Hat, at + s, s % 4 == 0 ? 0.25f : 0.15f);
                    sequencer.Hit(Drum.Kick, at, 0.7f);
                }
                else if (part == "break")
                {
                    sequencer.Hit(Drum.Kick, at, 0.7f);
                    sequencer.Hit(Drum.OpenHat, at + 8, 0.18f);
                }
                else
                {
                    Drums(sequencer, song, at, b == bars - 1);
                }
            }
        }
        return sequencer.Finish(song.Name, Peak);
    }

    /// <summary>Four bars of pads, bass, lead or arpeggio of one kind of section, with a bar of room for the tails.</summary>
    private static MusicSequencer Phrase(Song song, int[] scale, string part, List<(int Step, int Length, int Degree)>[]? motif)
    {
        var phrase = new MusicSequencer(song.Bpm, (PhraseBars + 1) * 16);
        var progression = part == "chorus" ? song.Chorus : song.Verse;
        for (var b = 0; b < PhraseBars; b++)
        {
            var chord = progression[b % progression.Length];
            var at = b * 16;
            Pad(phrase, song, scale, chord, at, part is "intro" or "break" ? 0.8f : 0.55f);
            if (part == "break")
            {
                Arpeggio(phrase, song, scale, chord, at);
                continue;
            }
            // The bass comes in with the intro; the lead joins at the verse.
            Bass(phrase, song, scale, chord, at);
            if (motif is null)
                continue;
            // The chorus sits an octave above the verse.
            var lift = part == "chorus" ? 12 : 0;
            foreach (var (step, length, degree) in motif[b % 2])
                phrase.Play(new Note(at + step, length, Pitch(song.Root + 12 + lift, scale, chord + degree), song.Lead));
        }
        return phrase;
    }

    /// <summary>The MIDI pitch of a scale degree counted from the key's root (degrees past 6 climb octaves).</summary>
    internal static int Pitch(int root, int[] scale, int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return root + 12 * octave + scale[degree - 7 * octave];
    }

    /// <summary>
    /// Two bars of lead: a rhythm of eighths and quarters, chord tones on the beats and neighbouring scale steps
    /// between, so the line moves by step and always lands on the harmony. Degrees are relative to the chord.
    /// </summary>
    private static List<(int Step, int Length, int Degree)>[] Motif(Random random)
    {
        var halves = new List<(int, int, int)>[2];
        var degree = 2;
        for (var h = 0; h < 2; h++)
        {
            var notes = new List<(int, int, int)>();
            var step = 0;
            while (step < 16)
            {
                var length = random.Next(4) == 0 ? 4 : 2;
                if (step + length > 16)
                    length = 16 - step;
                var onBeat = step % 4 == 0;
                if (onBeat)
                {
                    int[] chordTones = { 0, 2, 4, 7 };
                    degree = chordTones.MinBy(d => Math.Abs(d - degree) + random.Next(3));
                }
                else
                {
                    degree = Math.Clamp(degree + (random.Next(2) == 0 ? -1 : 1), -1, 8);
                }
                // A rest now and then lets the phrase breathe; the bar's first note always sounds.
                if (step == 0 || random.Next(6) != 0)
                    notes.Add((step, length, degree));
                step += length;
            }
            halves[h] = notes;
        }
        // The second bar ends on the chord's root, closing the phrase.
        var last = halves[1][^1];
        halves[1][^1] = (last.Item1, last.Item2, 0);
        return halves;
    }

    private static void Pad(MusicSequencer sequencer, Song song, int[] scale, int chord, int at, float level)
    {
        var pad = song.Pad with { Level = song.Pad.Level * level };
        foreach (var third in new[] { 0, 2, 4 })
            sequencer.Play(new Note(at, 16, Pitch(song.Root, scale, chord + third), pad));
    }

    private static void Bass(MusicSequencer sequencer, Song song, int[] scale, int chord, int at)
    {
        var root = Pitch(song.Root - 24, scale, chord);
        if (song.Driving)
        {
            // Eighths, jumping to the octave on the offbeats: the race's push.
            for (var s = 0; s < 16; s += 2)
                sequencer.Play(new Note(at + s, 2, s % 4 == 2 ? root + 12 : root, song.Bass));
        }
        else
        {
            var fifth = Pitch(song.Root - 24, scale, chord + 4);
            sequencer.Play(new Note(at, 6, root, song.Bass));
            sequencer.Play(new Note(at + 6, 2, root, song.Bass));
            sequencer.Play(new Note(at + 8, 6, fifth, song.Bass));
            sequencer.Play(new Note(at + 14, 2, root + 12, song.Bass));
        }
    }

    private static void Drums(MusicSequencer sequencer, Song song, int at, bool fill)
    {
        for (var s = 0; s < 16; s++)
        {
            var kick = song.Driving ? s % 4 == 0 : s is 0 or 8 or 10;
            if (kick)
                sequencer.Hit(Drum.Kick, at + s, 0.9f);
            if (s is 4 or 12 || (fill && s is 13 or 14 or 15))
                sequencer.Hit(Drum.Snare, at + s, fill && s > 12 ? 0.4f : 0.55f);
            if (song.Driving ? s % 2 == 1 : s % 2 == 0)
                sequencer.Hit(s % 4 == 2 && song.Driving ? Drum.OpenHat : Drum.Hat, at + s, 0.2f);
        }
    }

    private static void Arpeggio(MusicSequencer sequencer, Song song, int[] scale, int chord, int at)
    {
        int[] order = { 0, 2, 4, 7, 4, 2 };
        var arp = song.Lead with { Sustain = 0f, Decay = 0.12f, Release = 0.05f, Level = song.Lead.Level * 0.6f, Vibrato = 0f };
        for (var s = 0; s < 16; s++)
            sequencer.Play(new Note(at + s, 1, Pitch(song.Root + 12, scale, chord + order[s % order.Length]), arp));
    }

    /// <summary>The tracks. Chords are scale degrees (0 is the key's own chord); the MIDI root 57 is A below middle C.</summary>
    internal static class Songs
    {
        private static readonly Voice SoftLead = new(Waveform.Triangle, 0.01f, 0.25f, 0.6f, 0.15f, 3000f, 0.45f, 0.004f);
        private static readonly Voice BrightLead = new(Waveform.Square, 0.005f, 0.15f, 0.5f, 0.1f, 2200f, 0.22f, 0.005f);
        private static readonly Voice SawLead = new(Waveform.Saw, 0.005f, 0.2f, 0.55f, 0.1f, 2600f, 0.25f, 0.005f);
        private static readonly Voice RoundBass = new(Waveform.Triangle, 0.005f, 0.2f, 0.7f, 0.06f, 600f, 0.9f);
        private static readonly Voice SawBass = new(Waveform.Saw, 0.003f, 0.1f, 0.5f, 0.04f, 420f, 0.75f);
        private static readonly Voice WarmPad = new(Waveform.Triangle, 0.4f, 1f, 0.8f, 0.5f, 1200f, 0.22f);
        private static readonly Voice ThinPad = new(Waveform.Saw, 0.25f, 1f, 0.6f, 0.4f, 900f, 0.12f);

        public static readonly Song Menu = new("menu music", 100f, 53, false, [0, 4, 5, 3], [3, 4, 0, 5], SoftLead, RoundBass, WarmPad, false, 101);

        public static readonly Song Victory = new("victory music", 120f, 60, false, [0, 3, 4, 0], [3, 4, 5, 4], BrightLead, RoundBass, WarmPad, false, 202);

        public static readonly Song[] Races =
        {
            new("race music 1", 132f, 57, true, [0, 5, 2, 6], [5, 6, 0, 0], SawLead, SawBass, ThinPad, true, 301),
            new("race music 2", 140f, 52, true, [0, 3, 5, 4], [5, 3, 0, 4], BrightLead, SawBass, ThinPad, true, 302),
            new("race music 3", 128f, 62, false, [0, 5, 3, 4], [3, 0, 4, 5], SawLead, SawBass, WarmPad, true, 303),
            new("race music 4", 146f, 55, true, [0, 6, 5, 6], [5, 6, 0, 4], BrightLead, SawBass, ThinPad, true, 304),
        };
    }
}
