using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Hosting;

/// <summary>
/// Steps an <see cref="EngineHost"/> with a fixed real-time clock and no sleeping: every frame covers exactly
/// <see cref="FrameSeconds"/> of real time. Tests and the headless command line run the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public HeadlessHost(EngineOptions? options = null, float frameSeconds = DefaultFrameSeconds)
    {
        Engine = new EngineHost(options);
        FrameSeconds = frameSeconds;
    }

    public EngineHost Engine { get; }
    public float FrameSeconds { get; }

    public void Step() => Engine.Frame(FrameSeconds);

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Engine.Frame(FrameSeconds);
    }

    /// <summary>Steps whole frames until at least this much real time has passed.</summary>
    public void StepSeconds(float realSeconds)
    {
        var target = Engine.Clock.RealTime + realSeconds - 1e-5f;
        while (Engine.Clock.RealTime < target)
            Engine.Frame(FrameSeconds);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Engine.Frame(FrameSeconds);
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
