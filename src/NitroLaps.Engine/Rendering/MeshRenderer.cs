using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Rendering;

/// <summary>Holds the mesh an object shows; a <see cref="MeshRenderer"/> on the same object draws it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }

    /// <summary>Same as <see cref="mesh"/>: meshes are never copied behind the caller's back.</summary>
    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with its materials (sub-mesh i with material i, the last
/// material for any extra sub-meshes). Drawn only while enabled and its object is active in the hierarchy.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];

    public bool enabled { get; set; } = true;

    /// <summary>The first material. Materials are shared, not copied: changing one changes every renderer using it.</summary>
    public Material? material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public Material[] materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    public Material[] sharedMaterials
    {
        get => materials;
        set => materials = value;
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool isVisible => enabled && Alive && gameObject.activeInHierarchy;

    /// <summary>Material for a sub-mesh; null when the renderer has none (the host draws it plain white).</summary>
    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>World-space box around the drawn mesh (empty at the object's position when there is none).</summary>
    public Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.mesh;
            var world = transform.LocalToWorld;
            return mesh is null ? new Bounds(world.Translation, default) : mesh.bounds.Transformed(world);
        }
    }
}
