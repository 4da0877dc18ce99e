using System.Numerics;

namespace NitroLaps.Engine.Rendering;

/// <summary>One mesh placed for <see cref="MeshBuilder.Merge"/>; <see cref="Color"/> tints it (or colours it when it has no colours).</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Color = null);

/// <summary>
/// Builds meshes for generated content (tracks, cars, props) from primitives. Everything added goes through
/// the current <see cref="Transform"/> (row-vector matrix, like <see cref="Core.Transform.LocalToWorld"/>) and
/// gets the current <see cref="Color"/> unless told otherwise; triangles go to the current <see cref="SubMesh"/>.
/// Every primitive faces outwards with the engine's winding (clockwise seen from the front).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _subMeshes = new() { new List<int>() };
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrors;
    private bool _anyColor;
    private int _subMesh;

    public int VertexCount => _positions.Count;

    /// <summary>Colour of the vertices primitives add when no colour is passed.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Sub-mesh the following triangles go to.</summary>
    public int SubMesh
    {
        get => _subMesh;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _subMesh = value;
            while (_subMeshes.Count <= value)
                _subMeshes.Add(new List<int>());
        }
    }

    /// <summary>Applied to everything added from now on. A mirroring transform keeps faces pointing outwards.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirrors = value.GetDeterminant() < 0f;
            _normalMatrix = Matrix4x4.Invert(value, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        }
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _subMeshes.Clear();
        _subMeshes.Add(new List<int>());
        _subMesh = 0;
        _anyColor = false;
        Transform = Matrix4x4.Identity;
        Color = Color.White;
    }

    // ---- low level ----

    /// <summary>Adds one vertex (through the current transform) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        var c = color ?? Color;
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        var len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(c);
        if (c != Color.White)
            _anyColor = true;
        return _positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices, corners clockwise seen from its front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = _subMeshes[_subMesh];
        list.Add(a);
        if (_mirrors)
        {
            list.Add(c);
            list.Add(b);
        }
        else
        {
            list.Add(b);
            list.Add(c);
        }
    }

    /// <summary>
    /// A quad of existing vertices given bottom-left, top-left, top-right, bottom-right as seen from its front.
    /// </summary>
    public void AddQuad(int bottomLeft, int topLeft, int topRight, int bottomRight)
    {
        AddTriangle(bottomLeft, topLeft, topRight);
        AddTriangle(bottomLeft, topRight, bottomRight);
    }

    /// <summary>A flat triangle from positions, corners clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        var ia = AddVertex(a, n, new Vector2(0, 0), color);
        var ib = AddVertex(b, n, new Vector2(0, 1), color);
        var ic = AddVertex(c, n, new Vector2(1, 1), color);
        AddTriangle(ia, ib, ic);
        return this;
    }

    /// <summary>A flat quad from positions: bottom-left, top-left, top-right, bottom-right seen from its front.</summary>
    public MeshBuilder AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Color? color = null)
    {
        var n = SafeNormal(Vector3.Cross(topLeft - bottomLeft, topRight - bottomLeft)
                           + Vector3.Cross(topRight - bottomLeft, bottomRight - bottomLeft));
        var a = AddVertex(bottomLeft, n, new Vector2(0, 0), color);
        var b = AddVertex(topLeft, n, new Vector2(0, 1), color);
        var c = AddVertex(topRight, n, new Vector2(1, 1), color);
        var d = AddVertex(bottomRight, n, new Vector2(1, 0), color);
        AddQuad(a, b, c, d);
        return this;
    }

    // ---- primitives ----

    /// <summary>A box with flat faces; each face's UVs span 0..1.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        // Each face: outward normal and its "up" on the face; right = cross(normal, up).
        Span<(Vector3 N, Vector3 Up)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        foreach (var (n, up) in faces)
        {
            var right = Vector3.Cross(n, up);
            var c = center + n * h;
            var ru = right * h;
            var uu = up * h;
            var bl = AddVertex(c - ru - uu, n, new Vector2(0, 0), color);
            var tl = AddVertex(c - ru + uu, n, new Vector2(0, 1), color);
            var tr = AddVertex(c + ru + uu, n, new Vector2(1, 1), color);
            var br = AddVertex(c + ru - uu, n, new Vector2(1, 0), color);
            AddQuad(bl, tl, tr, br);
        }
        return this;
    }

    /// <summary>A cylinder standing on the Y axis through <paramref name="center"/>, smooth sides, flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true, Color? color = null) =>
        AddCylinderAlong(center, Vector3.UnitY, Vector3.UnitX, radius, height, segments, caps, color);

    /// <summary>
    /// A wheel turning about the X axis (a car's axle): a tyre of <see cref="Color"/> (or <paramref name="tyreColor"/>)
    /// and, when <paramref name="rimColor"/> is given, a rim disc on both sides.
    /// </summary>
    public MeshBuilder AddWheel(Vector3 center, float radius, float width, int segments = 20, Color? tyreColor = null, Color? rimColor = null)
    {
        AddCylinderAlong(center, Vector3.UnitX, Vector3.UnitY, radius, width, segments, caps: true, tyreColor);
        if (rimColor is { } rim)
        {
            // Slightly proud of the sidewall so it never fights it for depth.
            var offset = width * 0.5f + Math.Max(radius * 0.01f, 0.002f);
            AddDisc(center + Vector3.UnitX * offset, Vector3.UnitX, Vector3.UnitY, radius * 0.6f, segments, rim);
            AddDisc(center - Vector3.UnitX * offset, -Vector3.UnitX, Vector3.UnitY, radius * 0.6f, segments, rim);
        }
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public MeshBuilder AddDisc(Vector3 center, Vector3 normal, Vector3 reference, float radius, int segments = 16, Color? color = null)
    {
        segments = Math.Max(segments, 3);
        var n = Vector3.Normalize(normal);
        var b1 = Vector3.Normalize(reference - n * Vector3.Dot(reference, n));
        var b2 = Vector3.Cross(b1, n);
        var c = AddVertex(center, n, new Vector2(0.5f, 0.5f), color);
        var first = VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, co) = MathF.SinCos(a);
            AddVertex(center + (b1 * co + b2 * s) * radius, n, new Vector2(0.5f + 0.5f * co, 0.5f + 0.5f * s), color);
        }
        // The ring runs b1 → b2, which turns clockwise seen from the normal's side.
        for (var i = 0; i < segments; i++)
            AddTriangle(c, first + i + 1, first + i);
        return this;
    }

    /// <summary>A sphere with <paramref name="longitude"/> slices round and <paramref name="latitude"/> bands pole to pole.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int longitude = 24, int latitude = 12, Color? color = null)
    {
        longitude = Math.Max(longitude, 3);
        latitude = Math.Max(latitude, 2);
        var first = VertexCount;
        for (var i = 0; i <= latitude; i++)
        {
            var theta = MathF.PI * i / latitude;
            var (st, ct) = MathF.SinCos(theta);
            for (var j = 0; j <= longitude; j++)
            {
                var phi = MathF.Tau * j / longitude;
                var (sp, cp) = MathF.SinCos(phi);
                var n = new Vector3(st * cp, ct, st * sp);
                AddVertex(center + n * radius, n, new Vector2((float)j / longitude, 1f - (float)i / latitude), color);
            }
        }
        var row = longitude + 1;
        for (var i = 0; i < latitude; i++)
        {
            for (var j = 0; j < longitude; j++)
            {
                var topLeft = first + i * row + j;
                var topRight = topLeft + 1;
                var bottomLeft = topLeft + row;
                var bottomRight = bottomLeft + 1;
                // Rows near the poles collapse to a point: keep only the triangle with area.
                if (i != 0)
                    AddTriangle(bottomLeft, topLeft, topRight);
                if (i != latitude - 1)
                    AddTriangle(bottomLeft, topRight, bottomRight);
            }
        }
        return this;
    }

    /// <summary>
    /// A flat grid on the XZ plane facing up: <paramref name="size"/> is (x width, z length), divided into cells.
    /// UVs span 0..<paramref name="uvRepeat"/> across it (1, 1 when not given).
    /// </summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, int cellsX = 1, int cellsZ = 1, Vector2? uvRepeat = null, Color? color = null)
    {
        cellsX = Math.Max(cellsX, 1);
        cellsZ = Math.Max(cellsZ, 1);
        var repeat = uvRepeat ?? Vector2.One;
        var first = VertexCount;
        for (var z = 0; z <= cellsZ; z++)
        {
            var fz = (float)z / cellsZ;
            for (var x = 0; x <= cellsX; x++)
            {
                var fx = (float)x / cellsX;
                var p = center + new Vector3((fx - 0.5f) * size.X, 0, (fz - 0.5f) * size.Y);
                AddVertex(p, Vector3.UnitY, new Vector2(fx * repeat.X, fz * repeat.Y), color);
            }
        }
        var row = cellsX + 1;
        for (var z = 0; z < cellsZ; z++)
        {
            for (var x = 0; x < cellsX; x++)
            {
                // Seen from above with +Z up the page: low z is the bottom, low x the left.
                var bl = first + z * row + x;
                AddQuad(bl, bl + row, bl + row + 1, bl + 1);
            }
        }
        return this;
    }

    /// <summary>
    /// A flat band of <paramref name="width"/> centred on a path (a road), facing the path's up (+Y unless
    /// <paramref name="ups"/> gives one per point, for banking). U runs 0..1 from the left edge to the right
    /// edge, V is the distance along the path divided by <paramref name="uvLength"/>.
    /// </summary>
    public MeshBuilder AddStrip(ReadOnlySpan<Vector3> path, float width, bool closed = false, float uvLength = 1f, ReadOnlySpan<Vector3> ups = default, Color? color = null)
    {
        Span<Vector2> profile = [new(-width * 0.5f, 0f), new(width * 0.5f, 0f)];
        return AddSweep(path, profile, closed, uvLength, ups, color);
    }

    /// <summary>
    /// Sweeps a cross-section along a path: kerbs, walls, barriers, road shoulders. Profile points are
    /// (offset to the right of the path, offset up). Each edge between two profile points faces the
    /// edge direction turned a quarter anticlockwise in that (right, up) plane: left-to-right faces up,
    /// bottom-to-top faces left. Edges are flat (hard) across and smooth along the path. Corners are
    /// mitred so the band keeps its width. U runs 0..1 along the profile, V is distance / <paramref name="uvLength"/>.
    /// </summary>
    public MeshBuilder AddSweep(ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector2> profile, bool closed = false, float uvLength = 1f,
        ReadOnlySpan<Vector3> ups = default, Color? color = null)
    {
        if (profile.Length < 2)
            throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        if (!ups.IsEmpty && ups.Length != path.Length)
            throw new ArgumentException("Give one up vector per path point, or none.", nameof(ups));
        if (uvLength <= 0f)
            uvLength = 1f;

        // Drop repeated points; a closed path given with its first point repeated at the end is the same loop.
        var points = new List<Vector3>(path.Length);
        var upList = new List<Vector3>(path.Length);
        for (var i = 0; i < path.Length; i++)
        {
            if (points.Count > 0 && Vector3.DistanceSquared(points[^1], path[i]) < 1e-10f)
                continue;
            points.Add(path[i]);
            upList.Add(ups.IsEmpty ? Vector3.UnitY : ups[i]);
        }
        if (closed && points.Count > 2 && Vector3.DistanceSquared(points[0], points[^1]) < 1e-10f)
        {
            points.RemoveAt(points.Count - 1);
            upList.RemoveAt(upList.Count - 1);
        }
        var n = points.Count;
        if (n < 2 || (closed && n < 3))
            return this;

        // Frames at each point: forward (averaged tangent), right, up and the mitre stretch for the sideways offset.
        var rings = closed ? n + 1 : n;
        var rights = new Vector3[rings];
        var upsOut = new Vector3[rings];
        var stretch = new float[rings];
        var distance = new float[rings];
        var lastRight = Vector3.UnitX;
        for (var k = 0; k < rings; k++)
        {
            var i = k % n;
            var p = points[i];
            Vector3 inDir, outDir;
            if (closed)
            {
                inDir = SafeNormal(p - points[(i - 1 + n) % n]);
                outDir = SafeNormal(points[(i + 1) % n] - p);
            }
            else
            {
                inDir = i > 0 ? SafeNormal(p - points[i - 1]) : SafeNormal(points[1] - p);
                outDir = i < n - 1 ? SafeNormal(points[i + 1] - p) : inDir;
            }
            var forward = inDir + outDir;
            forward = forward.LengthSquared() < 1e-8f ? outDir : Vector3.Normalize(forward);
            var right = Vector3.Cross(upList[i], forward);
            right = right.LengthSquared() < 1e-10f ? lastRight : Vector3.Normalize(right);
            lastRight = right;
            rights[k] = right;
            upsOut[k] = Vector3.Cross(forward, right);
            stretch[k] = 1f / Math.Max(Vector3.Dot(forward, outDir), 0.3f);
            if (k > 0)
                distance[k] = distance[k - 1] + Vector3.Distance(points[(k - 1) % n], p);
        }

        var profileLength = 0f;
        for (var e = 0; e + 1 < profile.Length; e++)
            profileLength += Vector2.Distance(profile[e], profile[e + 1]);
        if (profileLength <= 0f)
            profileLength = 1f;

        var across = 0f;
        for (var e = 0; e + 1 < profile.Length; e++)
        {
            var a = profile[e];
            var b = profile[e + 1];
            var edge = b - a;
            var edgeLength = edge.Length();
            if (edgeLength < 1e-7f)
                continue;
            var dir = edge / edgeLength;
            var u0 = across / profileLength;
            across += edgeLength;
            var u1 = across / profileLength;

            var first = VertexCount;
            for (var k = 0; k < rings; k++)
            {
                var p = points[k % n];
                var r = rights[k];
                var up = upsOut[k];
                var normal = r * -dir.Y + up * dir.X;
                var v = distance[k] / uvLength;
                AddVertex(p + r * (a.X * stretch[k]) + up * a.Y, normal, new Vector2(u0, v), color);
                AddVertex(p + r * (b.X * stretch[k]) + up * b.Y, normal, new Vector2(u1, v), color);
            }
            for (var k = 0; k + 1 < rings; k++)
            {
                // Looking at the face, forward along the path is "up" and the edge direction is "right".
                var bl = first + k * 2;
                AddQuad(bl, bl + 2, bl + 3, bl + 1);
            }
        }
        return this;
    }

    /// <summary>Adds a copy of a mesh through the current transform; sub-mesh s of it goes to <see cref="SubMesh"/> + s.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.vertices;
        var normals = mesh.normals.Length == v.Length ? mesh.normals : mesh.ComputeNormals();
        var uv = mesh.uv;
        var colors = mesh.colors;
        var first = VertexCount;
        for (var i = 0; i < v.Length; i++)
        {
            var c = colors is not null ? Multiply(colors[i], tint ?? Color.White) : tint ?? Color;
            AddVertex(v[i], normals[i], uv.Length == v.Length ? uv[i] : Vector2.Zero, c);
        }
        var baseSub = _subMesh;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            SubMesh = baseSub + s;
            var tris = mesh.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
                AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        SubMesh = baseSub;
        return this;
    }

    // ---- output ----

    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name);
        WriteTo(mesh);
        return mesh;
    }

    /// <summary>Replaces the contents of an existing mesh (one version bump), so renderers keep pointing at it.</summary>
    public void WriteTo(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var used = 1;
        for (var s = 0; s < _subMeshes.Count; s++)
        {
            if (_subMeshes[s].Count > 0)
                used = s + 1;
        }
        mesh.SetData(_positions.ToArray(), _subMeshes[0].ToArray(), _normals.ToArray(), _uvs.ToArray(), _anyColor ? _colors.ToArray() : null);
        if (used > 1)
        {
            mesh.subMeshCount = used;
            for (var s = 1; s < used; s++)
                mesh.SetTriangles(_subMeshes[s].ToArray(), s);
        }
    }

    // ---- one-liners ----

    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("box");

    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments, true, color).ToMesh("cylinder");

    public static Mesh Wheel(float radius, float width, int segments = 20, Color? tyreColor = null, Color? rimColor = null) =>
        new MeshBuilder().AddWheel(Vector3.Zero, radius, width, segments, tyreColor, rimColor).ToMesh("wheel");

    public static Mesh Sphere(float radius, int longitude = 24, int latitude = 12, Color? color = null) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, longitude, latitude, color).ToMesh("sphere");

    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1, Color? color = null) =>
        new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(width, length), cellsX, cellsZ, null, color).ToMesh("plane");

    public static Mesh Strip(ReadOnlySpan<Vector3> path, float width, bool closed = false, float uvLength = 1f, Color? color = null) =>
        new MeshBuilder().AddStrip(path, width, closed, uvLength, default, color).ToMesh("strip");

    /// <summary>One mesh from several placed meshes (a car from its body, wheels and lights).</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<MeshPart> parts)
    {
        var b = new MeshBuilder();
        foreach (var part in parts)
        {
            b.Transform = part.Transform;
            b.AddMesh(part.Mesh, part.Color);
        }
        return b.ToMesh(name);
    }

    // ---- helpers ----

    private MeshBuilder AddCylinderAlong(Vector3 center, Vector3 axis, Vector3 reference, float radius, float height, int segments, bool caps, Color? color)
    {
        segments = Math.Max(segments, 3);
        axis = Vector3.Normalize(axis);
        // (b1, axis, b2) has the orientation of (X, Y, Z), so the sides turn the same way for any axis.
        var b1 = Vector3.Normalize(reference - axis * Vector3.Dot(reference, axis));
        var b2 = Vector3.Cross(b1, axis);
        var half = axis * (height * 0.5f);
        var first = VertexCount;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var (s, c) = MathF.SinCos(a);
            var n = b1 * c + b2 * s;
            var u = (float)i / segments;
            AddVertex(center - half + n * radius, n, new Vector2(u, 0), color);
            AddVertex(center + half + n * radius, n, new Vector2(u, 1), color);
        }
        for (var i = 0; i < segments; i++)
        {
            var bl = first + i * 2;
            // Increasing angle is "right" seen from outside.
            AddQuad(bl, bl + 1, bl + 3, bl + 2);
        }
        if (caps)
        {
            AddDisc(center + half, axis, b1, radius, segments, color);
            AddDisc(center - half, -axis, b1, radius, segments, color);
        }
        return this;
    }

    private static Vector3 SafeNormal(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }

    private static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
