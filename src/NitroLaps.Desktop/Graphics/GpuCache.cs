using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = NitroLaps.Engine.Rendering.Mesh;
using EngineTexture = NitroLaps.Engine.Rendering.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// A run of triangles of one sub-mesh drawn with one call (<paramref name="IndexCount"/> indices of <paramref name="Mesh"/>
/// from <paramref name="IndexStart"/> on), with a box in the mesh's space around what it draws. A tile of land also
/// has a coarser run of the same corners for where fog leaves only its outline (<see cref="FarOutline"/>;
/// <paramref name="FarCount"/> 0: none).
/// </summary>
internal readonly record struct GpuChunk(int SubMesh, RlMesh Mesh, int IndexStart, int IndexCount, NitroLaps.Engine.Rendering.Bounds Box,
    int FarStart = 0, int FarCount = 0);

/// <summary>
/// A mesh as uploaded: one or more GPU meshes per sub-mesh. Raylib indices are 16-bit, so big ones are split;
/// large ones (the land, the scenery) are also cut into tiles over the ground, so the view can skip the tiles
/// it does not see instead of transforming every vertex of the level each frame. The tiles share the GPU meshes
/// (each tile a run of their indices), so drawing one tile after another changes no vertex buffers.
/// </summary>
internal sealed class GpuMesh
{
    public readonly List<GpuChunk> Chunks = new();

    /// <summary>The GPU meshes the chunks draw from, each once.</summary>
    public readonly List<RlMesh> Packs = new();
    public int Version;
    public long LastUsed;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public long LastUsed;

    /// <summary>Every pixel fully opaque (its alpha 255), so nothing drawn under the picture shows through.</summary>
    public bool Opaque;

    /// <summary>Its filter leaves the mipmaps out, for a picture drawn magnified (see <see cref="GpuCache.GetMagnified"/>).</summary>
    public bool Magnified;
}

/// <summary>
/// Uploads engine meshes and textures once per version and keeps them while they are drawn. Entries unused
/// for a while are released, so meshes the game dropped do not hold GPU memory for the rest of the run.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxChunkVertices = ushort.MaxValue;

    /// <summary>Meshes with more vertices than this are cut into tiles.</summary>
    private const int TileAboveVertices = 1500;

    /// <summary>About this many triangles per tile; at most <see cref="MaxTilesPerSide"/>² tiles.</summary>
    private const int TrianglesPerTile = 100;

    private const int MaxTilesPerSide = 16;
    private const long EvictAfterFrames = 600;
    private const long SweepEveryFrames = 300;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private long _frame;

    // Scratch space for splitting, kept between uploads.
    private int[] _remap = [];
    private readonly List<int> _chunkVertices = new();
    private readonly List<ushort> _chunkIndices = new();
    private readonly List<int> _tileOf = new();
    private readonly List<ushort> _farIndices = new();
    private int[] _ownerTile = [];
    private int[] _tileStart = [];
    private int[] _tileTriangles = [];

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Counts uploads and filter changes, each of which leaves another texture or vertex array bound.</summary>
    public int BindingsTouched { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEveryFrames == 0)
            Sweep();
    }

    public GpuMesh Get(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                Release(gpu);
                Upload(mesh, gpu);
            }
        }
        else
        {
            gpu = new GpuMesh();
            Upload(mesh, gpu);
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _frame;
        return gpu;
    }

    public Texture2D Get(EngineTexture texture) => Filtered(Entry(texture), magnified: false);

    /// <summary>
    /// The texture for a picture drawn at least one pixel per texel both ways. Magnified, the GPU samples the top
    /// level alone whatever the filter, so a filter without the mipmaps gives the same pixels, at less cost to a
    /// software rasteriser, which otherwise works out the level for every pixel (a menu's full-window backdrop).
    /// </summary>
    public Texture2D GetMagnified(EngineTexture texture) => Filtered(Entry(texture), magnified: true);

    private Texture2D Filtered(GpuTexture gpu, bool magnified)
    {
        if (gpu.Texture.Mipmaps > 1 && gpu.Magnified != magnified)
        {
            // Quads already batched with the texture are drawn with the filter they were issued under.
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(gpu.Texture, magnified ? TextureFilter.Bilinear : TextureFilter.Trilinear);
            BindingsTouched++;
            gpu.Magnified = magnified;
        }
        return gpu.Texture;
    }

    /// <summary>Counts an uploaded texture as used this frame without drawing it (it shows in a kept picture).</summary>
    public void KeepLoaded(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
            gpu.LastUsed = _frame;
    }

    /// <summary>Whether every pixel of the texture (as uploaded) is opaque.</summary>
    public bool IsOpaque(EngineTexture texture) => Entry(texture).Opaque;

    private GpuTexture Entry(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version)
            {
                Raylib.UnloadTexture(gpu.Texture);
                gpu.Texture = Load(texture);
                BindingsTouched++;
                gpu.Version = texture.Version;
                gpu.Opaque = AllOpaque(texture.Pixels);
                gpu.Magnified = false;
            }
        }
        else
        {
            gpu = new GpuTexture { Texture = Load(texture), Version = texture.Version, Opaque = AllOpaque(texture.Pixels) };
            BindingsTouched++;
            _textures.Add(texture, gpu);
        }
        gpu.LastUsed = _frame;
        return gpu;
    }

    /// <summary>Whether every alpha of RGBA8 pixels is 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Uploads the texture with its mipmaps made here rather than by the driver: a software rasteriser builds
    /// them by drawing into the texture, and then stalls every later frame that samples it until its own
    /// drawing queue has drained.
    /// </summary>
    private static Texture2D Load(EngineTexture texture)
    {
        var chain = MipChain.Build(texture.Pixels, texture.Width, texture.Height, out var levels);
        uint id;
        fixed (byte* p = chain)
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, levels);
        var loaded = new Texture2D
        {
            Id = id,
            Width = texture.Width,
            Height = texture.Height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(loaded, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
        return loaded;
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.Chunks.Clear();
        var n = mesh.vertexCount;
        if (n == 0)
            return;
        if (_remap.Length < n)
            _remap = new int[Math.Max(n, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, n);

        var positions = mesh.vertices;
        var normals = mesh.normals.Length == n ? mesh.normals : mesh.ComputeNormals();
        var uv = mesh.uv.Length == n ? mesh.uv : null;
        var colors = mesh.colors;

        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            _chunkVertices.Clear();
            _chunkIndices.Clear();
            var tiles = n > TileAboveVertices ? SortIntoTiles(tris, positions, mesh.bounds) : 0;
            // Only land of one sub-mesh: corners another sub-mesh shares would not be known to stay put.
            var land = tiles > 0 && mesh.isHeightField && mesh.subMeshCount == 1;
            if (land)
                FindSharedCorners(tris, n);
            for (var tile = 0; tile < Math.Max(1, tiles); tile++)
            {
                var from = tiles > 0 ? _tileStart[tile] : 0;
                var to = tiles > 0 ? _tileStart[tile + 1] : tris.Length / 3;
                var start = _chunkIndices.Count;
                // A tile cut in two by a full GPU mesh keeps its full detail: the cut's corners are not known to be shared.
                var whole = true;
                for (var j = from; j < to; j++)
                {
                    var i = (tiles > 0 ? _tileTriangles[j] : j) * 3;
                    var fresh = 0;
                    for (var k = 0; k < 3; k++)
                    {
                        if (_remap[tris[i + k]] < 0)
                            fresh++;
                    }
                    if (_chunkVertices.Count + fresh > MaxChunkVertices)
                    {
                        // The tile goes on in the next GPU mesh, as a chunk of its own.
                        whole = false;
                        EndTile(s, start, positions, farOutline: false);
                        Flush(gpu, positions, normals, uv, colors);
                        start = 0;
                    }
                    // Engine fronts appear clockwise on screen, OpenGL's anticlockwise: swapping two corners
                    // keeps the same side in front.
                    _chunkIndices.Add(Local(tris[i]));
                    _chunkIndices.Add(Local(tris[i + 2]));
                    _chunkIndices.Add(Local(tris[i + 1]));
                }
                EndTile(s, start, positions, farOutline: land && whole);
            }
            Flush(gpu, positions, normals, uv, colors);
        }
    }

    /// <summary>
    /// Marks in <see cref="_ownerTile"/> the tile of each corner of the sub-mesh, or <see cref="SharedCorner"/> for one
    /// that triangles of more than one tile use (the tiles are in <see cref="_tileOf"/>, triangle by triangle).
    /// </summary>
    private void FindSharedCorners(int[] tris, int vertexCount)
    {
        if (_ownerTile.Length < vertexCount)
            _ownerTile = new int[Math.Max(vertexCount, _ownerTile.Length * 2)];
        Array.Fill(_ownerTile, NoTile, 0, vertexCount);
        for (var t = 0; t < tris.Length / 3; t++)
        {
            var tile = _tileOf[t];
            for (var k = 0; k < 3; k++)
            {
                ref var owner = ref _ownerTile[tris[3 * t + k]];
                owner = owner == NoTile || owner == tile ? tile : SharedCorner;
            }
        }
    }

    private const int NoTile = -1, SharedCorner = -2;

    /// <summary>
    /// The indices from <paramref name="start"/> on as one chunk, boxed by the corners they use; with
    /// <paramref name="farOutline"/>, also its coarser triangles (<see cref="FarOutline"/>).
    /// </summary>
    private void EndTile(int subMesh, int start, Vector3[] positions, bool farOutline)
    {
        if (_chunkIndices.Count == start)
            return;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = start; i < _chunkIndices.Count; i++)
        {
            var p = positions[_chunkVertices[_chunkIndices[i]]];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var farStart = _farIndices.Count;
        var farCount = farOutline
            ? FarOutline.Build(CollectionsMarshal.AsSpan(_chunkIndices)[start..], local => positions[_chunkVertices[local]],
                local => _ownerTile[_chunkVertices[local]] == SharedCorner, _farIndices)
            : 0;
        // The GPU mesh is made when it is full; the chunk learns its handle then, and where its far run begins.
        _pendingChunks.Add(new GpuChunk(subMesh, default, start, _chunkIndices.Count - start, NitroLaps.Engine.Rendering.Bounds.FromMinMax(lo, hi),
            farStart, farCount));
    }

    /// <summary>
    /// Buckets the sub-mesh's triangles by where their centres fall on a square grid over the mesh's ground
    /// plane, keeping their order within a tile; returns the number of tiles (0: one tile is enough).
    /// </summary>
    private int SortIntoTiles(int[] tris, Vector3[] positions, NitroLaps.Engine.Rendering.Bounds bounds)
    {
        var count = tris.Length / 3;
        var side = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(count / (float)TrianglesPerTile)), 1, MaxTilesPerSide);
        if (side == 1)
            return 0;
        var min = bounds.min;
        var size = bounds.size;
        var tiles = side * side;
        if (_tileStart.Length < tiles + 1)
            _tileStart = new int[tiles + 1];
        Array.Clear(_tileStart, 0, tiles + 1);
        if (_tileTriangles.Length < count)
            _tileTriangles = new int[count];
        _tileOf.Clear();
        for (var t = 0; t < count; t++)
        {
            var c = (positions[tris[3 * t]] + positions[tris[3 * t + 1]] + positions[tris[3 * t + 2]]) / 3f;
            var x = size.X > 0f ? Math.Clamp((int)((c.X - min.X) / size.X * side), 0, side - 1) : 0;
            var z = size.Z > 0f ? Math.Clamp((int)((c.Z - min.Z) / size.Z * side), 0, side - 1) : 0;
            var tile = z * side + x;
            _tileOf.Add(tile);
            _tileStart[tile + 1]++;
        }
        for (var i = 0; i < tiles; i++)
            _tileStart[i + 1] += _tileStart[i];
        var next = _tileStart.AsSpan(0, tiles).ToArray();
        for (var t = 0; t < count; t++)
            _tileTriangles[next[_tileOf[t]]++] = t;
        return tiles;
    }

    private ushort Local(int global)
    {
        var local = _remap[global];
        if (local < 0)
        {
            local = _chunkVertices.Count;
            _remap[global] = local;
            _chunkVertices.Add(global);
        }
        return (ushort)local;
    }

    private readonly List<GpuChunk> _pendingChunks = new();

    /// <summary>Uploads the vertices and indices gathered so far as one GPU mesh, for the chunks ended over them.</summary>
    private void Flush(GpuMesh gpu, Vector3[] positions, Vector3[] normals, Vector2[]? uv, NitroLaps.Engine.Rendering.Color[]? colors)
    {
        if (_chunkIndices.Count > 0)
        {
            // The far runs follow the full ones, which stay back to back so neighbouring tiles can be drawn as one run.
            var m = new RlMesh(_chunkVertices.Count, (_chunkIndices.Count + _farIndices.Count) / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocIndices();
            if (colors is not null)
                m.AllocColors();
            var vs = m.VerticesAs<Vector3>();
            var ns = m.NormalsAs<Vector3>();
            var ts = m.TexCoordsAs<Vector2>();
            var cs = colors is not null ? m.ColorsAs<Raylib_cs.Color>() : default;
            for (var i = 0; i < _chunkVertices.Count; i++)
            {
                var g = _chunkVertices[i];
                vs[i] = positions[g];
                ns[i] = normals[g];
                // Engine UVs start at the bottom of the picture; GPU rows start at its top.
                ts[i] = uv is null ? Vector2.Zero : new Vector2(uv[g].X, 1f - uv[g].Y);
                if (colors is not null)
                    cs[i] = GlMath.ToRl(colors[g]);
            }
            var ids = m.IndicesAs<ushort>();
            for (var i = 0; i < _chunkIndices.Count; i++)
                ids[i] = _chunkIndices[i];
            for (var i = 0; i < _farIndices.Count; i++)
                ids[_chunkIndices.Count + i] = _farIndices[i];
            Raylib.UploadMesh(ref m, false);
            BindingsTouched++;
            DropCpuCopy(ref m);
            gpu.Packs.Add(m);
            foreach (var chunk in _pendingChunks)
                gpu.Chunks.Add(chunk with { Mesh = m, FarStart = chunk.FarStart + _chunkIndices.Count });
        }
        _pendingChunks.Clear();
        _farIndices.Clear();
        foreach (var g in _chunkVertices)
            _remap[g] = -1;
        _chunkVertices.Clear();
        _chunkIndices.Clear();
    }

    // Raylib keeps the arrays it uploaded; a static mesh draws from its GPU buffers, and on a software renderer those
    // already sit in main memory, so the copy would hold every track's vertices twice. The indices stay: the draw call
    // reads whether they exist to choose indexed drawing.
    private static unsafe void DropCpuCopy(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    private static void Release(GpuMesh gpu)
    {
        foreach (var pack in gpu.Packs)
            Raylib.UnloadMesh(pack);
        gpu.Packs.Clear();
        gpu.Chunks.Clear();
    }

    private void Sweep()
    {
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
                _evict.Add(mesh);
        }
        foreach (var (texture, gpu) in _textures)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames)
                _evict.Add(texture);
        }
        foreach (var key in _evict)
        {
            if (key is EngineMesh mesh && _meshes.Remove(mesh, out var gm))
                Release(gm);
            else if (key is EngineTexture texture && _textures.Remove(texture, out var gt))
                Raylib.UnloadTexture(gt.Texture);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values)
            Release(gpu);
        foreach (var gpu in _textures.Values)
            Raylib.UnloadTexture(gpu.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
