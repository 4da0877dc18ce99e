namespace NitroLaps.Engine.Audio;

/// <summary>Audio state of a host: every source and what it plays. (Filled in with clips and sources.)</summary>
public sealed class AudioSystem
{
    private readonly EngineHost _host;

    internal AudioSystem(EngineHost host) => _host = host;

    internal void Update(float realDelta)
    {
    }
}
