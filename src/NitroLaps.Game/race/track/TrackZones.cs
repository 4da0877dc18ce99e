using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// The track's zone volumes, made from its data: ramp, landing and slow-motion volumes for each jump, the gates
/// of the speed zones, the fail volumes below a stunt course and at the sea, and the scripted mover beside the
/// road. Only the player car's sensors meet them (see <see cref="RaceLayers"/>).
/// </summary>
internal static class TrackZones
{
    /// <summary>Slow motion over a jump lasts this far past the lip.</summary>
    public const float FlightLength = 45f;

    /// <summary>
    /// The slow-motion volumes start this far past the lip, where the player's ramp sensor has left the ramp's
    /// volume: leaving it sets normal speed, which would cut the slow motion short.
    /// </summary>
    public const float ClearOfRamp = 6f;

    /// <summary>A fail volume under the course reaches this far beyond the road on either side.</summary>
    public const float FailReach = 45f;

    public static void Build(GameObject root, TrackLayout layout, TerrainField terrain)
    {
        var track = layout.Info;
        var holder = TrackObjects.Child(root, "Zones");
        BuildJumps(holder, layout);
        foreach (var zone in track.SpeedZones)
        {
            Gate(holder, layout, zone.From, Tags.time2);
            Gate(holder, layout, zone.To, Tags.time1);
        }
        if (track.FailDepth is { } depth)
            BuildFailBelowCourse(holder, layout, depth);
        if (!float.IsNaN(terrain.SeaLevel))
            BuildFailAtSea(holder, terrain);
        if (track.Mover is { } mover)
            BuildMover(holder, layout, terrain, mover);
    }

    private static void BuildJumps(GameObject holder, TrackLayout layout)
    {
        SlowMotion? slow = null;
        foreach (var ramp in layout.Info.Ramps)
        {
            var reach = layout.HalfWidthAt(ramp.At) + TrackLayout.VergeWidth;
            // The rising face only: the car leaves it at the lip, which turns gravity back on.
            Volume(holder, "ramp", Tags.ramp, layout, ramp.At, ramp.Lip, 2f * reach, -0.5f, ramp.Height + 3f);
            Volume(holder, "landing", Tags.Ground, layout, ramp.End + 5f, ramp.End + 45f, 2f * reach, -0.5f, 1.5f);
            switch (ramp.SlowMotion)
            {
                case JumpSlowMotion.Burst:
                    if (slow is null)
                        slow = TrackObjects.Child(holder, "slow motion").AddComponent(new SlowMotion());
                    var cue = Volume(holder, "slow motion cue", null, layout, ramp.Lip + ClearOfRamp, ramp.Lip + ClearOfRamp + 8f, 2f * reach, 0.5f, ramp.Height + 12f);
                    cue.AddComponent(new SlowMotionCue { slow_motion = slow });
                    break;
                case JumpSlowMotion.Flight:
                    var zone = Volume(holder, "slow flight", null, layout, ramp.Lip + ClearOfRamp, ramp.Lip + FlightLength, 2f * reach, -1f, ramp.Height + 20f);
                    var half = TrackObjects.Child(zone, "half speed");
                    half.SetActive(false);
                    half.AddComponent(new camslow());
                    zone.AddComponent(new PlayerInsideSwitch { target = half });
                    break;
            }
        }
    }

    private static void Gate(GameObject holder, TrackLayout layout, float at, string tag)
    {
        var reach = layout.HalfWidthAt(at) + TrackLayout.VergeWidth;
        Volume(holder, "speed gate " + tag, tag, layout, at - 1f, at + 1f, 2f * reach + 2f, -0.5f, 5f);
    }

    /// <summary>Slabs following the course, deep enough below the road that only a car that has left it reaches them.</summary>
    private static void BuildFailBelowCourse(GameObject holder, TrackLayout layout, float depth)
    {
        const float step = 30f;
        var end = layout.Length;
        for (var d = 0f; d < end; d += step)
        {
            var width = 2f * (layout.HalfWidthAt(d + step / 2f) + FailReach);
            var slab = Volume(holder, "fall", Tags.lose, layout, d, Math.Min(d + step + 4f, end), width, -depth - 4f, 4f, RaceLayers.Fail);
            slab.name = "fail below " + (int)d;
        }
    }

    private static void BuildFailAtSea(GameObject holder, TerrainField terrain)
    {
        var sea = TrackObjects.Child(holder, "fail at sea", RaceLayers.Fail);
        sea.tag = Tags.lose;
        sea.transform.localPosition = new Vector3((terrain.MinX + terrain.MaxX) * 0.5f, terrain.SeaLevel - 1.5f, (terrain.MinZ + terrain.MaxZ) * 0.5f);
        sea.AddComponent(new BoxCollider
        {
            isTrigger = true,
            size = new Vector3((terrain.MaxX - terrain.MinX) * 1.6f, 3f, (terrain.MaxZ - terrain.MinZ) * 1.6f),
        });
    }

    /// <summary>
    /// A truck beside the road that runs from the mover's start to its end and back, shown from the first time the
    /// player passes its start, and put back there each later pass.
    /// </summary>
    private static void BuildMover(GameObject holder, TrackLayout layout, TerrainField terrain, TrackMover mover)
    {
        Vector3 Beside(float d)
        {
            var p = layout.SurfacePoint(d, mover.Side, false);
            p.Y = Math.Max(terrain.HeightAt(p.X, p.Z), float.IsNaN(terrain.SeaLevel) ? float.MinValue : terrain.SeaLevel);
            return p;
        }
        var start = Beside(mover.From);
        var end = Beside(mover.To);
        var truck = TrackObjects.Child(holder, "scripted truck");
        truck.SetActive(false);
        truck.transform.localPosition = start;
        truck.transform.localRotation = EulerMath.LookRotation(end - start, Vector3.UnitY);
        var ends = TrackObjects.Child(holder, "truck route");
        var there = TrackObjects.Child(ends, "end");
        there.transform.localPosition = end;
        var back = TrackObjects.Child(ends, "start");
        back.transform.localPosition = start;
        TrackObjects.Show(truck, TruckMesh(), new Material("scripted truck") { Gloss = 0.3f });
        truck.AddComponent(new reset_position());
        truck.AddComponent(new Custom_AI_Car { points = [there.transform, back.transform], speed = mover.Speed, can_run = true });

        var cue = Volume(holder, "truck cue", null, layout, mover.From - 1f, mover.From + 1f,
            2f * (layout.HalfWidthAt(mover.From) + TrackLayout.VergeWidth), -0.5f, 5f);
        cue.AddComponent(new ReplayOnPass { target = truck });
    }

    private static Mesh TruckMesh()
    {
        var mesh = new MeshBuilder();
        mesh.Color = Color.FromHex("#e8b923");
        mesh.AddBox(new Vector3(0f, 1.3f, 1.8f), new Vector3(2.4f, 1.8f, 2f));
        mesh.Color = Color.FromHex("#6b6f78");
        mesh.AddBox(new Vector3(0f, 1.0f, -1.4f), new Vector3(2.4f, 1.2f, 4.4f));
        mesh.Color = Color.FromHex("#1c1c20");
        foreach (var z in new[] { 1.8f, -0.6f, -2.4f })
        {
            mesh.AddBox(new Vector3(-1.25f, 0.45f, z), new Vector3(0.4f, 0.9f, 0.9f));
            mesh.AddBox(new Vector3(1.25f, 0.45f, z), new Vector3(0.4f, 0.9f, 0.9f));
        }
        return mesh.ToMesh("scripted truck");
    }

    /// <summary>
    /// A trigger box over the road from one distance to another, following the road's direction at the middle;
    /// it spans <paramref name="width"/> across and <paramref name="height"/> upwards from <paramref name="below"/>
    /// relative to the road (ramps left out).
    /// </summary>
    private static GameObject Volume(GameObject holder, string name, string? tag, TrackLayout layout, float from, float to,
        float width, float below, float height, int layer = RaceLayers.Zone)
    {
        var middle = (from + to) * 0.5f;
        var go = TrackObjects.Child(holder, name, layer);
        if (tag is not null)
            go.tag = tag;
        go.transform.localPosition = layout.SurfacePoint(middle, 0f, false);
        go.transform.localRotation = layout.PoseAt(middle).Rotation;
        go.AddComponent(new BoxCollider
        {
            isTrigger = true,
            size = new Vector3(width, height, Math.Max(to - from, 0.5f)),
            center = new Vector3(0f, below + height * 0.5f, 0f),
        });
        return go;
    }
}
