using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// Generates a track from its <see cref="TrackInfo"/> under a parent object: road (ground collider), kerbs, barriers (solid walls),
/// ramps, land and scenery, start/finish gantry and the checkpoints. The sun belongs to the environment, not the
/// track (see <see cref="EnvironmentLook.AddSun"/>). Works under an
/// inactive parent (a level template being built): nothing registers until the parent comes alive.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Checkpoint volumes reach this far beyond the verges on either side.</summary>
    public const float CheckpointMargin = 1f;

    public const float CheckpointHeight = 5f;
    public const float CheckpointDepth = 2f;

    /// <summary>How many checkpoints the track gets, without building it.</summary>
    public static int CheckpointCount(TrackInfo track) => TrackLayout.Of(track).CheckpointDistances.Count;

    /// <summary>How many points the track's AI route has, without building it.</summary>
    public static int AiRouteCount(TrackInfo track) => TrackLayout.Of(track).AiRoute.Count;

    public static BuiltTrack Build(GameObject parent, TrackInfo track)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(track);
        var layout = TrackLayout.Of(track);
        var look = EnvironmentLook.For(track.Environment);
        var seed = track.Seed;
        var materials = new TrackMaterials(look, seed);
        var root = TrackObjects.Child(parent, "Track " + track.Id);

        var road = TrackObjects.Child(root, "Road", Layers.Ground);
        var roadMesh = TrackMeshes.Road(layout);
        TrackObjects.Show(road, roadMesh, materials.Asphalt, materials.Kerb, materials.Verge);
        var rings = TrackMeshes.ColliderRings(layout);
        TrackObjects.Solid(road, TrackMeshes.RoadCollider(layout, rings), doubleSided: false);

        var barriers = TrackObjects.Child(root, "Barriers");
        var barrierMesh = TrackMeshes.Barriers(layout);
        TrackObjects.Show(barriers, barrierMesh, materials.Barrier);
        TrackObjects.Solid(barriers, TrackMeshes.BarrierCollider(layout, rings), doubleSided: false);

        if (TrackMeshes.Ramps(layout) is { } rampMesh)
        {
            var ramps = TrackObjects.Child(root, "Ramps", Layers.Ground);
            TrackObjects.Show(ramps, rampMesh, materials.Ramp);
            TrackObjects.Solid(ramps, rampMesh, doubleSided: true);
        }

        var terrain = TerrainField.Build(layout, look, seed);
        BuildLand(root, layout, rings, terrain, look, materials, seed);
        TrackObjects.Show(TrackObjects.Child(root, "Road structure"), TrackMeshes.Structure(layout, terrain), materials.Concrete);

        var scenery = Scenery.Build(layout, terrain, look, seed, track.SceneryDensity);
        for (var i = 0; i < scenery.Count; i++)
            TrackObjects.Show(TrackObjects.Child(root, $"Scenery {i}"), scenery[i], materials.Scenery);

        TrackObjects.Show(TrackObjects.Child(root, "Start and finish"), TrackMeshes.StartFinish(layout), materials.Steel, materials.Checker, materials.Paint);

        var checkpoints = BuildCheckpoints(root, layout);
        return new BuiltTrack(track, layout, look, root, checkpoints);
    }

    private static void BuildLand(GameObject root, TrackLayout layout, List<(int Sample, float Distance)> rings, TerrainField terrain,
        EnvironmentLook look, TrackMaterials materials, int seed)
    {
        // The land is drawn in full, but only the apron beside the road is solid: a car never reaches further.
        // Its look sits on the default layer, so the minimap, which draws the ground layer, shows the road alone.
        var land = TrackObjects.Child(root, "Terrain", Layers.Ground);
        TrackObjects.Show(TrackObjects.Child(land, "Terrain look"), terrain.ToMesh(look, seed), materials.Ground);
        TrackObjects.Solid(land, TrackMeshes.Apron(layout, rings, terrain.FlatBand + 8f), doubleSided: false);

        // Anything that gets past everything else lands here instead of falling for ever.
        var floor = TrackObjects.Child(root, "Safety floor", Layers.Ground);
        var y = terrain.LowestHeight - 6f;
        Vector3[] corners =
        [
            new(terrain.MinX, y, terrain.MinZ), new(terrain.MinX, y, terrain.MaxZ),
            new(terrain.MaxX, y, terrain.MaxZ), new(terrain.MaxX, y, terrain.MinZ),
        ];
        var floorCollider = floor.AddComponent<MeshCollider>();
        floorCollider.doubleSided = false;
        floorCollider.SetMesh(corners, [0, 1, 2, 0, 2, 3]);

        if (materials.Water is { } water && !float.IsNaN(terrain.SeaLevel))
        {
            var sea = TrackObjects.Child(root, "Sea");
            var size = new Vector2(terrain.MaxX - terrain.MinX, terrain.MaxZ - terrain.MinZ) * 1.6f;
            var centre = new Vector3((terrain.MinX + terrain.MaxX) * 0.5f, terrain.SeaLevel, (terrain.MinZ + terrain.MaxZ) * 0.5f);
            // One ripple picture every 24 m.
            var plane = new MeshBuilder().AddPlane(centre, size, 1, 1, size / 24f).ToMesh("sea");
            TrackObjects.Show(sea, plane, water);
        }
    }

    private static List<GameObject> BuildCheckpoints(GameObject root, TrackLayout layout)
    {
        var holder = TrackObjects.Child(root, "Checkpoints");
        var list = new List<GameObject>();
        var distances = layout.CheckpointDistances;
        for (var i = 0; i < distances.Count; i++)
        {
            var d = distances[i];
            var pose = layout.PoseAt(d);
            var go = TrackObjects.Child(holder, $"Checkpoint {i}", Layers.Trigger);
            go.transform.localPosition = layout.SurfacePoint(d, 0f, false);
            go.transform.localRotation = pose.Rotation;
            var reach = layout.HalfWidthAt(d) + TrackLayout.VergeWidth;
            // On a banked road the low edge sits below the centre: reach down to it.
            var drop = MathF.Abs(layout.SurfacePoint(d, reach, false).Y - layout.SurfacePoint(d, -reach, false).Y) * 0.5f;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f * (reach + CheckpointMargin), CheckpointHeight + drop, CheckpointDepth);
            box.center = new Vector3(0f, (CheckpointHeight - drop) * 0.5f, 0f);
            go.AddComponent<WayPoint>();
            list.Add(go);
        }
        return list;
    }
}
