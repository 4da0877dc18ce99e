/*
 * Converts between RIFF/WAVE streams and clips of float samples. Read walks the chunks in file
 * order, remembers the format fields, skips chunks it does not know and passes the stream to
 * Decode once it stands at the sound data. Decode checks the format before it sizes any buffer,
 * then scales the samples to floats; nothing after the sound data is read. Write builds the whole
 * file in memory behind a fixed 44-byte header and sends it in one call. Neither direction closes
 * the stream.
 */
using System.Buffers.Binary;
using System.Text;

namespace NitroLaps.Engine.Audio;

/// <summary>
/// Sample formats Write can produce; Read accepts more.
/// </summary>
public enum WavEncoding
{
    Pcm16,
    Float32,
}

/// <summary>
/// Reads and writes RIFF/WAVE sound files: PCM 8, 16, 24 or 32 bit or 32-bit float, mono or stereo.
/// Anything else is refused with an <see cref="InvalidDataException"/> that says what is wrong.
/// </summary>
public static class Wav
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Files beyond this size are refused rather than read into memory.</summary>
    public const long MaxDataBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Starts at the stream's current position and goes by the chunk sizes alone; the overall size
    /// in the RIFF header is not consulted.
    /// </summary>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Span<byte> header = stackalloc byte[12];
        ReadExactly(stream, header, "the RIFF header");
        if (!Tag(header[..4], "RIFF"))
            throw Bad("it does not start with 'RIFF'");
        if (!Tag(header[8..12], "WAVE"))
            throw Bad("the RIFF type is not 'WAVE'");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        var sampleRate = 0u;
        var haveFormat = false;
        // Allocated once outside the loop, because stackalloc memory is released only when the
        // method returns.
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            // Running out of chunks is an error here, since the only successful way out is the
            // 'data' branch.
            if (!TryReadExactly(stream, chunk))
                throw Bad(haveFormat ? "it has no 'data' chunk" : "it has no 'fmt ' chunk");
            var id = Encoding.ASCII.GetString(chunk[..4]);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id == "fmt ")
            {
                // The fields read below end at byte 16, so a shorter chunk cannot hold them; the
                // upper limit bounds the allocation.
                if (size < 16 || size > 1024)
                    throw Bad($"its 'fmt ' chunk has an invalid size of {size} bytes");
                // Chunks are padded to an even length: a size of 17 takes 18 bytes, which leaves
                // the stream at the next chunk header.
                var fmt = new byte[size + (size & 1)];
                ReadExactly(stream, fmt, "the 'fmt ' chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (size < 40)
                        throw Bad("its extensible 'fmt ' chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
                haveFormat = true;
            }
            else if (id == "data")
            {
                // The samples cannot be interpreted without the format, and the stream may not be
                // able to seek back for it.
                if (!haveFormat)
                    throw Bad("its 'data' chunk comes before the 'fmt ' chunk");
                return Decode(stream, name, size, format, channels, sampleRate, bits, blockAlign);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
    }

    /// <summary>Writes a clip as a WAV file (16-bit PCM by default).</summary>
    public static void Write(Stream stream, AudioClip clip, WavEncoding encoding = WavEncoding.Pcm16)
    {
        var bytesPerSample = encoding == WavEncoding.Pcm16 ? 2 : 4;
        var dataBytes = clip.samples.Length * bytesPerSample;
        // The 44 bytes are 12 for the RIFF header, 24 for the 'fmt ' chunk and 8 for the 'data'
        // chunk header.
        var buffer = new byte[44 + dataBytes];
        var s = buffer.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // Counts everything after this field: the 44 header bytes less the first 8, plus the
        // samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], encoding == WavEncoding.Pcm16 ? FormatPcm : FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.sampleRate * clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        var o = 44;
        foreach (var v in clip.samples)
        {
            // Clamp lets NaN through, so it is turned into silence first. Both encodings are
            // limited to -1..1.
            var x = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
            if (encoding == WavEncoding.Pcm16)
            {
                // Scaling by 32767 keeps +1 inside the range of a short; -1 becomes -32767.
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], (short)MathF.Round(x * 32767f));
                o += 2;
            }
            else
            {
                BinaryPrimitives.WriteSingleLittleEndian(s[o..], x);
                o += 4;
            }
        }
        stream.Write(buffer);
    }

    /// <summary>
    /// Expects the stream at the first sample byte. The order of the checks matters, as later sums
    /// rely on values accepted earlier.
    /// </summary>
    private static AudioClip Decode(Stream stream, string name, uint size, ushort format, ushort channels,
        uint sampleRate, ushort bits, ushort blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat)
            throw Bad($"its sample format {format} is neither PCM (1) nor float (3)");
        if (channels is not (1 or 2))
            throw Bad($"it has {channels} channels; only mono and stereo are supported");
        if (sampleRate == 0 || sampleRate > AudioClip.MaxSampleRate)
            throw Bad($"its sample rate of {sampleRate} Hz is out of range");
        var validBits = format == FormatFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!validBits)
            throw Bad($"{bits}-bit {(format == FormatFloat ? "float" : "PCM")} samples are not supported");
        var bytesPerSample = bits / 8;
        // Once this holds, blockAlign is between 1 and 8, so the division below cannot be by zero.
        if (blockAlign != bytesPerSample * channels)
            throw Bad($"its block size of {blockAlign} bytes does not match {channels} × {bits}-bit samples");
        // Checked before the allocation, and it keeps the frame and byte counts within an int.
        if (size > MaxDataBytes)
            throw Bad($"its {size} bytes of sound data are more than the {MaxDataBytes} allowed");

        // A trailing partial frame is ignored; missing data is not.
        var frames = (int)(size / blockAlign);
        // Whole frames only: 10 bytes of 4-byte frames give 2 frames, and 8 bytes are read.
        var raw = new byte[frames * blockAlign];
        ReadExactly(stream, raw, "the sound data");
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = raw.AsSpan(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case
            // builds the value in the top three bytes and shifts it down to carry the sign: FF FF
            // FF becomes -1, then -1/8388608.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(at),
                (_, 8) => (at[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                (_, 24) => ((at[2] << 24 | at[1] << 16 | at[0] << 8) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
            };
            // Only float files can bring NaN or infinity; finite values beyond ±1 are kept.
            if (!float.IsFinite(samples[i]))
                samples[i] = 0f;
        }
        return new AudioClip(name, samples, channels, (int)sampleRate);
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, string tag) => Encoding.ASCII.GetString(bytes) == tag;

    /// <summary>
    /// Returns the exception instead of throwing, so callers write throw and the compiler knows the
    /// path ends there.
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"Not a usable WAV file: {why}.");

    private static void ReadExactly(Stream stream, Span<byte> into, string what)
    {
        if (!TryReadExactly(stream, into))
            throw Bad($"it ends inside {what}");
    }

    /// <summary>
    /// A stream may return fewer bytes than asked for, so it reads on until the span is full. False
    /// means the stream ended first, perhaps with the span partly filled.
    /// </summary>
    private static bool TryReadExactly(Stream stream, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = stream.Read(into[got..]);
            if (n == 0)
                return false;
            got += n;
        }
        return true;
    }

    private static void Skip(Stream stream, long bytes)
    {
        if (stream.CanSeek)
        {
            // Seeking past the end need not fail by itself, so the length is compared first.
            if (stream.Position + bytes > stream.Length)
                throw Bad("a chunk runs past the end of the file");
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        // Without seeking, the only way forward is to read the bytes and discard them.
        Span<byte> scratch = stackalloc byte[4096];
        while (bytes > 0)
        {
            var n = stream.Read(scratch[..(int)Math.Min(scratch.Length, bytes)]);
            if (n == 0)
                throw Bad("a chunk runs past the end of the file");
            bytes -= n;
        }
    }
}
