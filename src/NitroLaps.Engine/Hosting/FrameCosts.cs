using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace NitroLaps.Engine.Hosting;

/// <summary>
/// Where a frame's time goes, summed over the frames since <see cref="Reset"/>. Off unless a benchmark turns it on:
/// then each part reads the clock twice.
/// </summary>
public sealed class FrameCosts
{
    /// <summary>The parts of a frame, in the order it runs them. <see cref="Part.Queries"/> lies inside the others.</summary>
    public enum Part
    {
        /// <summary>The UI's pointer, focus and button handling.</summary>
        Input,

        /// <summary>Routines, delayed calls and start calls before the physics.</summary>
        Routines,

        /// <summary>Fixed-step calls (cars' wheels and engines).</summary>
        FixedUpdate,

        /// <summary>The physics library's own step.</summary>
        PhysicsStep,

        /// <summary>Poses and forces into the simulation and back, collision contacts.</summary>
        PhysicsSync,

        /// <summary>Trigger overlaps and the collision and trigger calls.</summary>
        Triggers,

        /// <summary>Per-frame and late per-frame calls (the AI drivers, the HUD, the camera).</summary>
        Update,

        /// <summary>End-of-frame routines, scene switching, audio.</summary>
        EndOfFrame,

        /// <summary>Ray, sphere and overlap queries, wherever they were made.</summary>
        Queries,
    }

    public const int PartCount = (int)Part.Queries + 1;

    private readonly long[] _ticks = new long[PartCount];
    private readonly long[] _bytes = new long[PartCount];
    private long _startBytes;

    public bool Enabled { get; set; }

    public long Frames { get; private set; }

    public long QueryCount { get; private set; }

    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_bytes);
        Frames = 0;
        QueryCount = 0;
    }

    /// <summary>Mean microseconds a frame spent in <paramref name="part"/>.</summary>
    public double MicrosecondsPerFrame(Part part) =>
        Frames == 0 ? 0 : _ticks[(int)part] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>Mean bytes a frame allocated in <paramref name="part"/> (not counted for queries).</summary>
    public double BytesPerFrame(Part part) => Frames == 0 ? 0 : (double)_bytes[(int)part] / Frames;

    // The checks of a switched-off count are inlined at every call (dozens a frame); the counting is not.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal long Start() => Enabled ? Begin() : 0;

    private long Begin()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="start"/> (from <see cref="Start"/>) and returns the clock, to chain parts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal long Add(Part part, long start) => start == 0 ? 0 : Count(part, start);

    private long Count(Part part, long start)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)part] += now - start;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)part] += bytes - _startBytes;
        _startBytes = bytes;
        return now;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AddQuery(long start, int queries = 1)
    {
        if (start != 0)
            CountQuery(start, queries);
    }

    private void CountQuery(long start, int queries)
    {
        _ticks[(int)Part.Queries] += Stopwatch.GetTimestamp() - start;
        QueryCount += queries;
    }

    internal void FrameDone()
    {
        if (Enabled)
            Frames++;
    }
}
