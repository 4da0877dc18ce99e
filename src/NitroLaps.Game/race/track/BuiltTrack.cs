using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race.Track;

/// <summary>
/// A track built into a scene: its root object and what the race needs from it. Positions and rotations are in
/// the space of the parent it was built under (the world, when that parent sits at the origin unrotated).
/// </summary>
public sealed class BuiltTrack
{
    internal BuiltTrack(TrackInfo track, TrackLayout layout, EnvironmentLook look, GameObject root, IReadOnlyList<GameObject> checkpoints)
    {
        Info = track;
        Layout = layout;
        Look = look;
        Root = root;
        Checkpoints = checkpoints;
        NosPoints = track.Pickups
            .Select(d => (layout.SurfacePoint(d, 0f) + new Vector3(0f, 1f, 0f), layout.PoseAt(d).Rotation))
            .ToArray();
        var finish = layout.FinishDistance;
        FinishPlace = (layout.SurfacePoint(finish, 0f, false), layout.PoseAt(finish).Rotation);
    }

    public TrackInfo Info { get; }
    public TrackLayout Layout { get; }
    public EnvironmentLook Look { get; }

    /// <summary>The object everything of the track hangs under.</summary>
    public GameObject Root { get; }

    public bool Closed => Info.Closed;

    /// <summary>Length of the centre line (one lap of a circuit).</summary>
    public float Length => Layout.Length;

    /// <summary>
    /// Trigger volumes across the road in driving order; index 0 is the start line. Each carries a
    /// <see cref="WayPoint"/> (numbered later by the race) and faces the driving direction.
    /// </summary>
    public IReadOnlyList<GameObject> Checkpoints { get; }

    /// <summary>The racing line on the road surface, about 6 m apart; a circuit's is a loop.</summary>
    public IReadOnlyList<Vector3> AiRoute => Layout.AiRoute;

    /// <summary>Twelve grid places behind the start line in two staggered columns, 0.5 m above the road, pole first.</summary>
    public IReadOnlyList<(Vector3 Position, Quaternion Rotation)> Grid => Layout.Grid;

    /// <summary>Nitrous pickup places: 1 m above the road's centre, facing the driving direction.</summary>
    public IReadOnlyList<(Vector3 Position, Quaternion Rotation)> NosPoints { get; }

    /// <summary>The finish line on the road: the end of a point-to-point track, the start line of a circuit.</summary>
    public (Vector3 Position, Quaternion Rotation) FinishPlace { get; }

    /// <summary>The centre line, evenly sampled.</summary>
    public IReadOnlyList<Vector3> CentreLine => Layout.Centre;

    /// <summary>Position on the centre line and driving yaw at a distance along the track (wrapping round a circuit).</summary>
    public TrackPose PoseAt(float distance) => Layout.PoseAt(distance);
}
