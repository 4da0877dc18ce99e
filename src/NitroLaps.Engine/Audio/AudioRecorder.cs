using System.Buffers.Binary;
using System.Text;

namespace NitroLaps.Engine.Audio;

/// <summary>
/// Writes what a run sounds like to a 16-bit stereo WAV stream: after each frame it takes the host's voices and
/// one-shots into a <see cref="Mixer"/> of its own, the same as the sound card's, and mixes the real time the frame
/// covered. Headless runs record the same mix a window plays. The header's sizes are filled in on dispose.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public const int SampleRate = 44_100;

    private const int HeaderBytes = 44;

    // A WAV's sizes are 32-bit; beyond about six hours of stereo the recording stops growing.
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly Mixer _mixer = new(SampleRate);
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioOneShot> _shots = new();
    private readonly List<int> _released = new();
    private float[] _mix = new float[2048];
    private byte[] _bytes = new byte[4096];
    private double _owedFrames;
    private long _dataBytes;
    private bool _disposed;

    /// <param name="ownsStream">Close the stream on dispose (a file); a caller's memory stream stays open to be read.</param>
    public AudioRecorder(Stream stream, bool ownsStream = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite)
            throw new ArgumentException("A recording needs a stream it can write and seek in.", nameof(stream));
        _stream = stream;
        _ownsStream = ownsStream;
        _stream.Write(Header(0));
    }

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => _dataBytes / 4.0 / SampleRate;

    /// <summary>Creates (or replaces) the file and records into it.</summary>
    public static AudioRecorder ToFile(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), ownsStream: true);

    /// <summary>A frame of <paramref name="seconds"/> real time: takes the host's audio state itself (headless runs).</summary>
    public void Record(AudioSystem audio, float seconds)
    {
        audio.CollectVoices(_voices);
        _shots.Clear();
        audio.DrainOneShots(_shots);
        _released.Clear();
        audio.DrainReleased(_released);
        Record(_voices, _shots, _released, seconds);
    }

    /// <summary>A frame whose audio state another reader (the sound card's) already took.</summary>
    public void Record(List<AudioVoice> voices, List<AudioOneShot> oneShots, List<int> released, float seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _mixer.Apply(voices, oneShots, released);
        if (!(seconds > 0f))
            return;
        _owedFrames += seconds * (double)SampleRate;
        var frames = (int)_owedFrames;
        _owedFrames -= frames;
        frames = (int)Math.Min(frames, (MaxDataBytes - _dataBytes) / 4);
        if (frames <= 0)
            return;
        if (_mix.Length < frames * 2)
            _mix = new float[frames * 2];
        if (_bytes.Length < frames * 4)
            _bytes = new byte[frames * 4];
        var mix = _mix.AsSpan(0, frames * 2);
        _mixer.Mix(mix);
        for (var i = 0; i < mix.Length; i++)
        {
            var x = float.IsNaN(mix[i]) ? 0f : Math.Clamp(mix[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
        }
        _stream.Write(_bytes, 0, frames * 4);
        _dataBytes += frames * 4;
    }

    /// <summary>Fills in the header's sizes so the file is complete; closes the stream if it owns it.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            var end = _stream.Position;
            _stream.Position = 0;
            _stream.Write(Header(_dataBytes));
            _stream.Position = end;
            _stream.Flush();
        }
        finally
        {
            if (_ownsStream)
                _stream.Dispose();
        }
    }

    private static byte[] Header(long dataBytes)
    {
        var header = new byte[HeaderBytes];
        var s = header.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        return header;
    }
}
