using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Race;

/// <summary>
/// Layers of the track's zone volumes and the sensors on the player car that meet them. A sensor meets only its
/// own kind of volume, so a zone is never taken for a checkpoint, nor a checkpoint for a fail volume (the fail
/// handler stops the engine on any volume it touches).
/// </summary>
public static class RaceLayers
{
    /// <summary>Ramps, speed gates, landings and the slow-motion and mover cues.</summary>
    public const int Zone = 21;

    /// <summary>The player car's ramp sensor (<see cref="checkRamp"/>).</summary>
    public const int ZoneSensor = 22;

    /// <summary>Volumes tagged "lose": below a stunt course, the sea.</summary>
    public const int Fail = 23;

    /// <summary>The player car's fail sensor (<see cref="Car_Level_Fail_Complete"/>).</summary>
    public const int FailSensor = 24;

    /// <summary>Sets the layer matrix of the current host: each sensor meets its own volumes and nothing else.</summary>
    public static void Configure()
    {
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            Layers.IgnoreLayerCollision(Zone, layer, layer != ZoneSensor);
            Layers.IgnoreLayerCollision(ZoneSensor, layer, layer != Zone);
            Layers.IgnoreLayerCollision(Fail, layer, layer != FailSensor);
            Layers.IgnoreLayerCollision(FailSensor, layer, layer != Fail);
        }
    }
}
