using System.Numerics;

namespace NitroLaps.Engine.Rendering;

/// <summary>
/// Triangle geometry in the engine's axes (+X right, +Y up, +Z forward). A triangle's front is the side its
/// corners appear clockwise from; its face normal is <c>normalize(cross(b - a, c - a))</c>.
/// UV (0, 0) is the bottom-left of a texture's picture and (1, 1) its top-right.
/// </summary>
/// <remarks>
/// The arrays handed out are the mesh's own (no copies). After editing one in place call
/// <see cref="MarkChanged"/> (and <see cref="RecalculateBounds"/> if positions moved) so the host re-uploads.
/// A mesh can hold several sub-meshes (triangle lists); a renderer draws sub-mesh i with its material i.
/// </remarks>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh(string name = "mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Bumped on every change; the host re-uploads the mesh when it differs from what it drew last.</summary>
    public int Version { get; private set; }

    public int vertexCount => _vertices.Length;

    /// <summary>Number of indices over all sub-meshes (three per triangle).</summary>
    public int indexCount
    {
        get
        {
            var n = 0;
            foreach (var s in _subMeshes)
                n += s.Length;
            return n;
        }
    }

    /// <summary>Positions. Assigning recalculates <see cref="bounds"/>; other attributes of another length are dropped.</summary>
    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var s in _subMeshes)
            {
                foreach (var i in s)
                {
                    if (i >= value.Length)
                        throw new InvalidOperationException(
                            $"Mesh '{name}': the triangles use vertex {i} but only {value.Length} vertices were given; assign the triangles first or call Clear().");
                }
            }
            _vertices = value;
            if (_normals.Length != value.Length)
                _normals = [];
            if (_uv.Length != value.Length)
                _uv = [];
            if (_colors is not null && _colors.Length != value.Length)
                _colors = null;
            RecalculateBoundsQuietly();
            Version++;
        }
    }

    /// <summary>Per-vertex normals: empty, or one per vertex.</summary>
    public Vector3[] normals
    {
        get => _normals;
        set
        {
            _normals = CheckAttribute(value, nameof(normals));
            Version++;
        }
    }

    /// <summary>Per-vertex texture coordinates: empty, or one per vertex.</summary>
    public Vector2[] uv
    {
        get => _uv;
        set
        {
            _uv = CheckAttribute(value, nameof(uv));
            Version++;
        }
    }

    /// <summary>Optional per-vertex colours, multiplied with the material's colour; null when the mesh has none.</summary>
    public Color[]? colors
    {
        get => _colors;
        set
        {
            _colors = value is null || value.Length == 0 ? null : CheckAttribute(value, nameof(colors));
            Version++;
        }
    }

    /// <summary>
    /// All triangles (every sub-mesh, in order). Assigning replaces every sub-mesh with this one list.
    /// </summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1)
                return _subMeshes[0];
            var all = new int[indexCount];
            var at = 0;
            foreach (var s in _subMeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }
            return all;
        }
        set
        {
            CheckTriangles(value);
            _subMeshes = [value];
            Version++;
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var old = _subMeshes;
            _subMeshes = new int[value][];
            for (var i = 0; i < value; i++)
                _subMeshes[i] = i < old.Length ? old[i] : [];
            Version++;
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public bool HasColors => _colors is not null;

    /// <summary>
    /// Land: every triangle faces up and none lies over another seen from above. Far off, where fog leaves only its
    /// outline, a renderer may draw it with fewer triangles (a wood or a building may not: merging its corners
    /// would flatten it).
    /// </summary>
    public bool isHeightField
    {
        get => _isHeightField;
        set
        {
            if (_isHeightField == value)
                return;
            _isHeightField = value;
            Version++;
        }
    }

    private bool _isHeightField;

    /// <summary>Something to draw: vertices and at least one triangle.</summary>
    public bool IsDrawable => _vertices.Length > 0 && indexCount > 0;

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0)
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        CheckTriangles(indices);
        if (subMesh >= _subMeshes.Length)
            subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices;
        Version++;
    }

    /// <summary>Sets every attribute at once (one change for the host). Optional attributes may be null.</summary>
    public void SetData(Vector3[] positions, int[] indices, Vector3[]? normalList = null, Vector2[]? uvList = null, Color[]? colorList = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _subMeshes = [[]];
        _vertices = positions;
        _normals = normalList is null ? [] : CheckAttribute(normalList, nameof(normals));
        _uv = uvList is null ? [] : CheckAttribute(uvList, nameof(uv));
        _colors = colorList is null || colorList.Length == 0 ? null : CheckAttribute(colorList, nameof(colors));
        CheckTriangles(indices);
        _subMeshes = [indices];
        RecalculateBoundsQuietly();
        Version++;
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = null;
        _subMeshes = [[]];
        _bounds = default;
        Version++;
    }

    /// <summary>Tells the host the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds() => RecalculateBoundsQuietly();

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted average of the faces using it.
    /// Vertices that are duplicated (seams, hard edges) stay separate, so hard edges stay hard.
    /// </summary>
    public void RecalculateNormals()
    {
        _normals = ComputeNormals(_vertices, _subMeshes);
        Version++;
    }

    /// <summary>Normals as <see cref="RecalculateNormals"/> would make them, without changing the mesh.</summary>
    public Vector3[] ComputeNormals() => ComputeNormals(_vertices, _subMeshes);

    private static Vector3[] ComputeNormals(Vector3[] v, int[][] subMeshes)
    {
        var n = new Vector3[v.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Unnormalised: its length is twice the triangle's area, which is the weight wanted.
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (var i = 0; i < n.Length; i++)
        {
            var len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }

    private void RecalculateBoundsQuietly()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        var lo = _vertices[0];
        var hi = lo;
        foreach (var p in _vertices)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    private T[] CheckAttribute<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value, what);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {what} has {value.Length} entries but the mesh has {_vertices.Length} vertices.", what);
        return value;
    }

    private void CheckTriangles(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside the {_vertices.Length} vertices.", nameof(indices));
        }
    }

    public override string ToString() => $"Mesh '{name}' ({vertexCount} vertices, {indexCount / 3} triangles)";
}
