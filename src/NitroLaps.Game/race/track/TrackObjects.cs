using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race.Track;

/// <summary>Small helpers for the objects a track is made of.</summary>
internal static class TrackObjects
{
    /// <summary>
    /// A child object at the parent's origin. It joins the parent before it gets components, so under an inactive
    /// parent (a template being built) nothing registers with physics until the parent comes alive.
    /// </summary>
    public static GameObject Child(GameObject parent, string name, int layer = Layers.Default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    public static void Show(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().materials = materials;
    }

    /// <summary>A static collider of every triangle of the mesh, in the object's space.</summary>
    public static MeshCollider Solid(GameObject go, Mesh mesh, bool doubleSided) => Solid(go, (mesh.vertices, mesh.triangles), doubleSided);

    public static MeshCollider Solid(GameObject go, (Vector3[] Vertices, int[] Triangles) shape, bool doubleSided)
    {
        var collider = go.AddComponent<MeshCollider>();
        collider.doubleSided = doubleSided;
        collider.SetMesh(shape.Vertices, shape.Triangles);
        return collider;
    }
}
