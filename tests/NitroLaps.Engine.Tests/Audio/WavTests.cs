/*
 * Tests Wav in both directions: clips are written to memory and read back, and files built byte by
 * byte reach cases that the writer is not used for here. Handmade assembles a file with a chosen
 * format, depth and extra chunks, while the broken files are mostly made by cutting or patching a
 * good one. Refusals must be an InvalidDataException whose message names the cause.
 */
using System.Buffers.Binary;
using System.Text;
using NitroLaps.Engine.Audio;

namespace NitroLaps.Engine.Tests.Audio;

public sealed class WavTests
{
    static AudioClip Stereo()
    {
        var samples = new float[2000];
        for (var i = 0; i < samples.Length; i += 2)
        {
            samples[i] = MathF.Sin(i * 0.01f) * 0.9f;
            // The right channel flips between -1 and 1 from frame to frame, which tests both ends
            // of the sample range and would show up swapped channels.
            samples[i + 1] = i % 4 == 0 ? -1f : 1f;
        }
        return new AudioClip("stereo", samples, 2, 22050);
    }

    static byte[] Bytes(AudioClip clip, WavEncoding encoding)
    {
        using var ms = new MemoryStream();
        Wav.Write(ms, clip, encoding);
        return ms.ToArray();
    }

    static AudioClip Read(byte[] bytes) => Wav.Read(new MemoryStream(bytes), "read");

    [Theory]
    [InlineData(WavEncoding.Pcm16, 1, 2f / 32768f)] // within two 16-bit steps
    [InlineData(WavEncoding.Pcm16, 2, 2f / 32768f)]
    [InlineData(WavEncoding.Float32, 1, 0f)]
    [InlineData(WavEncoding.Float32, 2, 0f)]
    public void A_written_clip_reads_back_the_same(WavEncoding encoding, int channels, float tolerance)
    {
        var clip = channels == 2 ? Stereo() : ClipSynth.Tone("tone", 440, 0.05f, 0.7f, Waveform.Saw, sampleRate: 11025);

        var back = Read(Bytes(clip, encoding));

        Assert.Equal(clip.channels, back.channels);
        Assert.Equal(clip.sampleRate, back.sampleRate);
        Assert.Equal(clip.samples.Length, back.samples.Length);
        Assert.Equal(clip.length, back.length);
        // A tolerance of 0 demands exact equality for floats. In 16 bits, 1 has no exact form, as
        // the largest value is 32767 / 32768.
        for (var i = 0; i < clip.samples.Length; i++)
            Assert.InRange(back.samples[i] - clip.samples[i], -tolerance, tolerance);
    }

    /// <summary>A WAV file by hand: any chunks before the data, then the given sample bytes.</summary>
    static byte[] Handmade(ushort format, ushort channels, ushort bits, byte[] data, params (string Id, byte[] Body)[] extra)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(0u); // size left unchecked, as many writers get it wrong
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // Length of the fmt body that follows, from the format tag to the bit depth.
        w.Write(16u);
        w.Write(format);
        w.Write(channels);
        w.Write(8000u);
        // Bytes per second, then bytes per frame: 16-bit mono gives 16000 and 2.
        w.Write(8000u * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        foreach (var (id, body) in extra)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write((uint)body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that its length
            // field does not count.
            if (body.Length % 2 == 1)
                w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write((uint)data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(8, new byte[] { 0x00, 0x80, 0xFF }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40, 0xFF, 0xFF, 0xFF }, new[] { -1f, 0.5f, -1f / 8388608f })]
    [InlineData(32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    public void Other_pcm_depths_decode_to_the_same_scale(ushort bits, byte[] data, float[] expected)
    {
        // Format 1 is plain PCM. 8-bit samples are unsigned around 0x80, so 0xFF gives 127 / 128.
        // The wider ones are signed and little-endian: 00 00 40 is 0x400000, and divided by
        // 8388608 that is 0.5.
        var clip = Read(Handmade(1, 1, bits, data));

        Assert.Equal(expected.Length, clip.samples.Length);
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], clip.samples[i], 6);
    }

    [Fact]
    public void Unknown_chunks_including_odd_sized_ones_are_skipped()
    {
        var data = new byte[4];
        BinaryPrimitives.WriteInt16LittleEndian(data, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), -16384);

        // The 5-byte chunk is followed by a pad byte. A reader that did not skip it would look for
        // the next chunk id one byte too early.
        var clip = Read(Handmade(1, 1, 16, data, ("LIST", new byte[5]), ("junk", new byte[2])));

        Assert.Equal([0.5f, -0.5f], clip.samples);
    }

    [Theory]
    [InlineData("empty", "RIFF header")]
    [InlineData("not riff", "RIFF")]
    [InlineData("not wave", "WAVE")]
    [InlineData("no fmt", "fmt")]
    [InlineData("three channels", "channels")]
    [InlineData("12 bits", "12-bit")]
    [InlineData("compressed", "format")]
    [InlineData("truncated data", "ends inside")]
    [InlineData("data before fmt", "before")]
    [InlineData("block size", "block size")]
    public void Broken_files_are_refused_with_a_clear_reason(string fault, string mentioned)
    {
        // The slices below rely on the RIFF layout: the tag in bytes 0 to 3, the size in 4 to 7,
        // WAVE in 8 to 11, and chunks from 12 on.
        var good = Bytes(ClipSynth.Tone("t", 440, 0.01f, sampleRate: 8000), WavEncoding.Pcm16);
        // Cutting 10 bytes leaves a data length larger than what remains. Offset 32 holds the
        // bytes per frame when fmt is the first chunk; it should be 2 for 16-bit mono, so 7
        // contradicts the other fields.
        byte[] bytes = fault switch
        {
            "empty" => [],
            "not riff" => [.. "RIFX"u8, .. good[4..]],
            "not wave" => [.. good[..8], .. "AVI "u8, .. good[12..]],
            "no fmt" => [.. good[..12]],
            "three channels" => Handmade(1, 3, 16, new byte[6]),
            "12 bits" => Handmade(1, 1, 12, new byte[4]),
            "compressed" => Handmade(2, 1, 16, new byte[4]),
            "truncated data" => good[..^10],
            "data before fmt" => [.. good[..12], .. "data"u8, 0, 0, 0, 0],
            "block size" => Patch(good, 32, 7),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        // Throws wants this exact type, so an EndOfStreamException from a short file would fail
        // the test.
        var e = Assert.Throws<InvalidDataException>(() => Read(bytes));

        Assert.StartsWith("Not a usable WAV file", e.Message);
        Assert.Contains(mentioned, e.Message);
    }

    static byte[] Patch(byte[] bytes, int at, ushort value)
    {
        // Works on a copy, so the caller's array stays as it was.
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
