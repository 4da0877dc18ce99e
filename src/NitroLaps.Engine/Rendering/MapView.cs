using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Rendering;

/// <summary>
/// Draws its camera as a flat map instead of a second pass over the level's meshes. What the camera's layers
/// show, seen straight down, goes once into a picture the host keeps (a map's ground does not move); each frame
/// the host lays that picture under the camera, in the plane <see cref="pictureDistance"/> below it, and draws
/// every enabled <see cref="MapMark"/> over it as a round mark. The camera keeps its framing, viewport,
/// background colour and render handlers.
/// </summary>
public sealed class MapView : Behaviour
{
    /// <summary>How far below the camera the picture lies: where the followed object's ground is.</summary>
    public float pictureDistance { get; set; } = 100f;

    /// <summary>Bumped by <see cref="RedrawPicture"/>: the host makes the picture again when it changes.</summary>
    public int pictureVersion { get; private set; }

    /// <summary>Asks for a new picture, after the ground the camera shows has changed.</summary>
    public void RedrawPicture() => pictureVersion++;

    /// <summary>
    /// The ground the picture covers, as a rectangle in world x and z (<see cref="Rect.y"/> is z): the world
    /// bounds of the items on the camera's layers, or null when it shows none. <paramref name="top"/> and
    /// <paramref name="bottom"/> are their highest and lowest world y.
    /// </summary>
    public static Rect? PictureArea(IReadOnlyList<RenderItem> items, Camera camera, out float bottom, out float top)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(camera);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var item in items)
        {
            if (!camera.DrawsLayer(item.Layer))
                continue;
            var b = item.Mesh.bounds.Transformed(item.LocalToWorld);
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        bottom = lo.Y;
        top = hi.Y;
        if (lo.X > hi.X)
            return null;
        return new Rect(lo.X, lo.Z, hi.X - lo.X, hi.Z - lo.Z);
    }

    /// <summary>
    /// Where a world point's ground appears in the camera's viewport (0..1 from its bottom-left): the point
    /// straight below or above it in the picture's plane, seen through the camera.
    /// </summary>
    public Vector2 ViewportPointOfGround(Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var plane = camera.transform.position.Y - pictureDistance;
        var v = camera.WorldToViewportPoint(new Vector3(world.X, plane, world.Z));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// The marks the map shows, in drawing order: each at its object's ground in the picture, its radius as
    /// the camera sees a disc <see cref="MapMark.height"/> above the object (in viewport heights), the mark
    /// nearest the camera last so it covers the others, as a depth test would.
    /// </summary>
    public void Project(Camera camera, IReadOnlyList<MapMark> marks, List<MapMarkView> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(marks);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var up = camera.transform.up;
        foreach (var mark in marks)
        {
            var at = mark.transform.position;
            var disc = at + new Vector3(0f, mark.height, 0f);
            var centre = camera.WorldToViewportPoint(disc);
            if (centre.Z <= camera.nearClipPlane || centre.Z > camera.farClipPlane)
                continue;
            var radius = MathF.Abs(camera.WorldToViewportPoint(disc + up * mark.radius).Y - centre.Y);
            into.Add(new MapMarkView(ViewportPointOfGround(camera, at), radius, mark.color, centre.Z));
        }
        into.Sort(FarFirst);
    }

    private static readonly Comparison<MapMarkView> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);
}

/// <summary>
/// A round mark a <see cref="MapView"/> draws over its picture at its object's place (a car's dot on the
/// minimap), however the object is tilted. Shown while enabled on an active object.
/// </summary>
public sealed class MapMark : Behaviour
{
    public Color color { get; set; } = Color.White;

    /// <summary>Radius in world units, of a flat disc <see cref="height"/> above the object.</summary>
    public float radius { get; set; } = 1f;

    /// <summary>How high above the object its disc would float: the higher it is, the larger it looks, and it covers lower ones.</summary>
    public float height { get; set; }
}

/// <summary>
/// One mark as a map draws it: <see cref="Viewport"/> in 0..1 from the viewport's bottom-left,
/// <see cref="Radius"/> in viewport heights, <see cref="Distance"/> in front of the camera.
/// </summary>
public readonly record struct MapMarkView(Vector2 Viewport, float Radius, Color Color, float Distance);
