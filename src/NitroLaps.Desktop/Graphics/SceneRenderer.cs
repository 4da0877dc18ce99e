using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using Raylib_cs;
using Camera = NitroLaps.Engine.Rendering.Camera;
using Color = NitroLaps.Engine.Rendering.Color;
using Material = NitroLaps.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Draws the live scenes through every enabled camera, by depth: clear, opaque meshes, the sky behind them, then
/// see-through ones back to front, lit by the brightest sun, the nearest point lights and ambient light,
/// and fogged as the active scene says.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuCache _cache;
    private readonly RenderFrame _frame = new();
    private readonly List<RenderItem> _visible = new();
    private readonly List<RenderItem> _transparent = new();
    private readonly List<Light> _points = new();
    private readonly Vector4[] _pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly Comparison<RenderItem> _farFirst;
    private readonly Comparison<RenderItem> _nearFirst;
    private readonly Comparison<Light> _nearestLight;
    private readonly Shader _lit;
    private readonly Shader _fogged;
    private readonly List<GpuChunk> _litChunks = new();
    private readonly List<GpuChunk> _foggedChunks = new();
    private readonly Shader _sky;
    private Raylib_cs.Material _material;
    private Vector3 _eye;

    // The camera being drawn: tiles of big meshes outside its view are skipped.
    private Camera? _camera;

    // Uniform locations of the lit shader.
    private readonly int _locViewPos, _locLightDir, _locLightColor, _locAmbient, _locUnlit, _locGloss, _locTextured;
    private readonly int _locFogMode, _locFogParams, _locFogColor, _locPointPos, _locPointColor, _locPointCount, _locTexOffset;
    private readonly int _locFoggedColor;
    private readonly int _locInvViewProj, _locHorizon, _locZenith, _locSkyTint, _locSkyMode, _locSkyTurn;

    // Last values set, so unchanged uniforms are not sent again for every mesh.
    private float _lastUnlit = -1f, _lastGloss = -1f, _lastTextured = -1f;
    private Vector2 _lastTexOffset = new(float.NaN);

    /// <summary>
    /// A software rasteriser starts on the pixels only when the drawing is flushed, and the frame's last flush
    /// waits for them: handed over in parts, they are made while the rest of the frame is still being issued.
    /// </summary>
    private const int SoftwareFlushEveryDraws = 32;

    private readonly int _flushEvery;
    private int _sinceFlush;

    public SceneRenderer(GpuCache cache, bool softwareRasteriser)
    {
        _cache = cache;
        _flushEvery = softwareRasteriser ? SoftwareFlushEveryDraws : 0;
        _farFirst = (a, b) => Vector3.DistanceSquared(b.Center, _eye).CompareTo(Vector3.DistanceSquared(a.Center, _eye));
        _nearFirst = (a, b) => Vector3.DistanceSquared(a.Center, _eye).CompareTo(Vector3.DistanceSquared(b.Center, _eye));
        _nearestLight = (a, b) => Vector3.DistanceSquared(a.transform.position, _eye).CompareTo(Vector3.DistanceSquared(b.transform.position, _eye));

        (_lit, _) = Load("lit", Shaders.LitVertex, Shaders.LitFragment);
        (_sky, _) = Load("sky", Shaders.SkyVertex, Shaders.SkyFragment);
        (_fogged, _) = Load("fogged", Shaders.FoggedVertex, Shaders.FoggedFragment);
        _locFoggedColor = Raylib.GetShaderLocation(_fogged, "fogColor");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;

        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locGloss = Raylib.GetShaderLocation(_lit, "gloss");
        _locTextured = Raylib.GetShaderLocation(_lit, "textured");
        _locFogMode = Raylib.GetShaderLocation(_lit, "fogMode");
        _locFogParams = Raylib.GetShaderLocation(_lit, "fogParams");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locPointPos = Raylib.GetShaderLocation(_lit, "pointPosRange");
        _locPointColor = Raylib.GetShaderLocation(_lit, "pointColor");
        _locPointCount = Raylib.GetShaderLocation(_lit, "pointCount");
        _locTexOffset = Raylib.GetShaderLocation(_lit, "texOffset");
        _locInvViewProj = Raylib.GetShaderLocation(_sky, "invViewProj");
        _locHorizon = Raylib.GetShaderLocation(_sky, "horizon");
        _locZenith = Raylib.GetShaderLocation(_sky, "zenith");
        _locSkyTint = Raylib.GetShaderLocation(_sky, "skyTint");
        _locSkyMode = Raylib.GetShaderLocation(_sky, "skyMode");
        _locSkyTurn = Raylib.GetShaderLocation(_sky, "skyTurn");
    }

    public int CamerasDrawn { get; private set; }
    public int MeshesDrawn { get; private set; }

    /// <summary>
    /// Draws every camera; call between BeginDrawing and the UI. Leaves raylib's 2D state as it was. Below a
    /// scale of 1 the 3D view is drawn into a smaller picture and stretched over the window, so a software
    /// rasteriser shades fewer pixels; the UI drawn afterwards keeps the window's full resolution.
    /// </summary>
    /// <param name="hidden">
    /// The UI paints over the whole window this frame: the cameras' handlers run, their pictures are not drawn.
    /// </param>
    public void Draw(EngineHost engine, int width, int height, float scale = 1f, bool hidden = false)
    {
        _frame.Collect(engine);
        CamerasDrawn = 0;
        MeshesDrawn = 0;
        // Whatever no camera covers (or everything, in a menu without a backdrop) shows black under the UI; under
        // a UI that paints every pixel there is nothing to clear.
        if (!hidden)
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var cameras = _frame.Cameras;
        if (cameras.Count == 0)
            return;
        if (hidden)
        {
            for (var i = 0; i < cameras.Count; i++)
            {
                if (!cameras[i].isActiveAndEnabled)
                    continue;
                cameras[i].RaisePreRender();
                cameras[i].RaisePostRender();
            }
            return;
        }

        var (innerWidth, innerHeight) = InnerSize(width, height, scale);
        // Pictures are drawn into their own targets, so before any camera: targets do not nest.
        PreparePictures(cameras, innerWidth, innerHeight);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var reduced = innerWidth < width || innerHeight < height;
        if (reduced)
        {
            Raylib.BeginTextureMode(Target(innerWidth, innerHeight));
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            DrawCameras(cameras, innerWidth, innerHeight);
            Raylib.EndTextureMode();
            var picture = _target.Texture;
            // Render textures are stored bottom-up: a negative source height turns the picture the right way up.
            // Copied without blending: see-through meshes left alpha below 1 in it, which would darken the view.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height),
                new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            DrawCameras(cameras, width, height);
        }
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>The size of the 3D picture for a window and a scale (clamped to 0.25–1), never below one pixel.</summary>
    internal static (int Width, int Height) InnerSize(int width, int height, float scale)
    {
        var s = float.IsFinite(scale) ? Math.Clamp(scale, 0.25f, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(width * s)), Math.Max(1, (int)MathF.Round(height * s)));
    }

    private RenderTexture2D _target;

    /// <summary>The reduced 3D picture, made again when the window or the scale changes.</summary>
    private RenderTexture2D Target(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height)
            return _target;
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        return _target;
    }

    private void DrawCameras(IReadOnlyList<Camera> cameras, int width, int height)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            // A camera switched off by an earlier camera's handlers is skipped.
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled)
                continue;
            if (HiddenByLaterCamera(cameras, i))
            {
                // Its picture would be painted over entirely (the countdown's car cameras over the driving view),
                // so only its handlers run.
                camera.RaisePreRender();
                camera.RaisePostRender();
                continue;
            }
            if (MapOf(camera) is { } map)
                DrawMap(camera, map, width, height);
            else
                DrawCamera(camera, width, height);
            FlushIfSoftware();
        }
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>Whether a camera drawn after this one clears every pixel of this one's viewport.</summary>
    internal static bool HiddenByLaterCamera(IReadOnlyList<Camera> cameras, int index)
    {
        var r = cameras[index].ClampedRect;
        for (var j = index + 1; j < cameras.Count; j++)
        {
            var later = cameras[j];
            if (!later.isActiveAndEnabled || later.clearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor))
                continue;
            var c = later.ClampedRect;
            if (c.x <= r.x && c.y <= r.y && c.x + c.width >= r.x + r.width && c.y + c.height >= r.y + r.height)
                return true;
        }
        return false;
    }

    /// <summary>The camera's rect in whole pixels of a target this size, counted from its bottom left.</summary>
    private static (int X, int Y, int Width, int Height) PixelRect(Camera camera, int width, int height)
    {
        var r = camera.ClampedRect;
        var x = (int)MathF.Round(r.x * width);
        var y = (int)MathF.Round(r.y * height);
        return (x, y, (int)MathF.Round((r.x + r.width) * width) - x, (int)MathF.Round((r.y + r.height) * height) - y);
    }

    private void DrawCamera(Camera camera, int width, int height)
    {
        camera.RaisePreRender();
        var (px, py, pw, ph) = PixelRect(camera, width, height);
        if (pw <= 0 || ph <= 0)
        {
            camera.RaisePostRender();
            return;
        }

        // Settings are read after the handlers, which may change them for this camera only.
        var settings = _frame.Settings;

        // Viewport and scissor both count y from the bottom, as the camera rect does.
        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);

        var aspect = pw / (float)ph;
        var view = GlMath.View(camera);
        var projection = GlMath.Projection(camera, aspect);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);

        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearDepthOnly();
                break;
            case CameraClearFlags.SolidColor:
                var bg = GlMath.ToRl(camera.backgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }

        _eye = camera.transform.position;
        _camera = camera;
        _fogHidesBeyond = FogHidesBeyond(camera, settings);
        _fogCoversBeyond = settings.fog ? FogCoversBeyond(settings) : float.PositiveInfinity;
        SetSceneUniforms(settings);
        _frame.CollectFor(camera, _visible);
        _transparent.Clear();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Nearest first: what they cover then fails the depth test before it is shaded, which spares a software
        // rasteriser most of the land behind the cars, barriers and road (the land's middle is far off: it comes late).
        _visible.Sort(_nearFirst);
        foreach (var item in _visible)
        {
            if (HiddenInFog(item.Mesh.bounds.Transformed(item.LocalToWorld)))
                continue;
            if (!IsTransparent(item))
                DrawItem(item);
            else if (!IsInvisible(item))
                _transparent.Add(item);
        }
        ReleaseDrawState();
        // The sky goes behind the solid meshes, filling only the pixels they left empty: a software rasteriser
        // would otherwise shade the whole view twice. See-through meshes still blend over it.
        if (camera.clearFlags == CameraClearFlags.Skybox)
            DrawSky(settings, view, projection);
        DrawTransparent();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        _camera = null;
        _fogHidesBeyond = float.PositiveInfinity;
        _fogCoversBeyond = float.PositiveInfinity;
        CamerasDrawn++;

        camera.RaisePostRender();
    }

    /// <summary>The see-through meshes set aside, farthest first, over what is drawn, without writing depth.</summary>
    private void DrawTransparent()
    {
        ReleaseDrawState();
        if (_transparent.Count == 0)
            return;
        _transparent.Sort(_farFirst);
        Rlgl.DisableDepthMask();
        foreach (var item in _transparent)
            DrawItem(item);
        ReleaseDrawState();
        Rlgl.EnableDepthMask();
    }

    private void FlushIfSoftware()
    {
        ReleaseDrawState();
        if (_flushEvery == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        GlDriver.Flush();
        _sinceFlush = 0;
    }

    /// <summary>
    /// Whether a material lets what lies behind show: its colour's alpha, or a picture with see-through pixels (a rank
    /// badge's round plate). Drawn with the solid meshes, those pixels would still write depth: the sky, drawn
    /// after them, and anything farther drawn later would leave them black.
    /// </summary>
    private bool IsTransparent(RenderItem item)
    {
        foreach (var m in item.Renderer.materials)
        {
            if (m is null)
                continue;
            if (m.color.a < 0.999f || m.mainTexture is { } picture && !_cache.IsOpaque(picture))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Every material fully clear (a rank badge at rest): blending would leave each pixel as it was and no depth
    /// is written for see-through meshes, so drawing it changes nothing on screen but costs a software
    /// rasteriser a pass over its pixels.
    /// </summary>
    private static bool IsInvisible(RenderItem item)
    {
        var materials = item.Renderer.materials;
        if (materials.Length == 0)
            return false;
        foreach (var m in materials)
        {
            if (m is null || m.color.a > 0f)
                return false;
        }
        return true;
    }

    private void DrawItem(RenderItem item)
    {
        var gpu = _cache.Get(item.Mesh);
        if (gpu.Chunks.Count == 0)
            return;
        var model = GlMath.Model(item.LocalToWorld);
        // The mirror into OpenGL axes is already undone by the uploaded winding; a mirrored placement flips it back.
        Rlgl.SetCullFace(item.Mirrored ? CullFront : CullBack);
        var tiled = gpu.Chunks.Count > 1 && _camera is not null;
        _litChunks.Clear();
        _foggedChunks.Clear();
        foreach (var chunk in gpu.Chunks)
        {
            var box = chunk.Box.Transformed(item.LocalToWorld);
            if (tiled && (!_camera!.CanSee(box) || HiddenInFog(box)))
                continue;
            (CoveredByFog(box, item.Renderer.MaterialFor(chunk.SubMesh)) ? _foggedChunks : _litChunks).Add(chunk);
        }
        DrawChunks(_lit, _litChunks, item.Renderer, model, far: false);
        DrawChunks(_fogged, _foggedChunks, item.Renderer, model, far: true);
        if (_flushEvery > 0 && _sinceFlush >= _flushEvery)
            FlushIfSoftware();
    }

    /// <summary>
    /// The chunks with one shader, set up once for each run of chunks of one sub-mesh; neighbouring tiles that lie back
    /// to back in one GPU mesh go in one call. With <paramref name="far"/> (where fog leaves only the outline) tiles of
    /// land draw their coarser triangles. Their faces stay culled: a triangle turned over by the merging lies over
    /// others facing the right way, which cover the land it covered (culling also spares the rasteriser the far
    /// land's back slopes, which it would otherwise set up for nothing).
    /// </summary>
    private void DrawChunks(Shader shader, List<GpuChunk> chunks, MeshRenderer renderer, Matrix4x4 model, bool far)
    {
        var bound = -1;
        RlMesh runMesh = default;
        int runStart = 0, runCount = 0;
        foreach (var chunk in chunks)
        {
            // The flushes keep to tiles, not calls: a run of tiles is as much work for the rasteriser as the tiles.
            _sinceFlush++;
            var coarse = far && chunk.FarCount > 0;
            var (start, count) = coarse ? (chunk.FarStart, chunk.FarCount) : (chunk.IndexStart, chunk.IndexCount);
            if (runCount > 0 && chunk.SubMesh == bound && chunk.Mesh.VaoId == runMesh.VaoId && start == runStart + runCount)
            {
                runCount += count;
                continue;
            }
            if (runCount > 0)
                DrawRun(runMesh, runStart, runCount);
            if (chunk.SubMesh != bound)
            {
                BeginChunks(shader, renderer.MaterialFor(chunk.SubMesh), model);
                bound = chunk.SubMesh;
            }
            (runMesh, runStart, runCount) = (chunk.Mesh, start, count);
        }
        if (runCount > 0)
            DrawRun(runMesh, runStart, runCount);
    }

    /// <summary>
    /// Whether a lit chunk lies wholly where the current camera's fog leaves only its colour, so the plain
    /// fogged shader draws the same pixels (its alpha matches the lit shader's for an opaque picture alone).
    /// </summary>
    private bool CoveredByFog(Bounds box, Material? material)
    {
        if (float.IsPositiveInfinity(_fogCoversBeyond) || material is { Unlit: true })
            return false;
        if (material?.mainTexture is { } picture && !_cache.IsOpaque(picture))
            return false;
        return Vector3.Distance(Vector3.Clamp(_eye, box.min, box.max), _eye) > _fogCoversBeyond;
    }

    /// <summary>
    /// Sets the material and the placement once for the chunks of one sub-mesh, as raylib's mesh draw does for every
    /// mesh, binding the shader (lit, or fogged for chunks past the fog's end) and the texture only when they differ
    /// from the last chunk's: on a software rasteriser each change of program or texture makes the driver check its
    /// whole state again, which costs more than drawing a tile of land.
    /// </summary>
    private void BeginChunks(Shader shader, Material? material, Matrix4x4 model)
    {
        Use(shader);
        ApplyMaterial(material, shader);
        var locs = shader.Locs;
        var map = _material.Maps[(int)MaterialMapIndex.Albedo];
        var colour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = new Vector4(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
            Rlgl.SetUniform(colour, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var world = Raymath.MatrixMultiply(model, Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], world);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(world)));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(world, view), projection));
        if (_bindingsSeen != _cache.BindingsTouched)
        {
            // The cache uploaded or refiltered something since, which leaves other things bound.
            _bindingsSeen = _cache.BindingsTouched;
            _boundTexture = uint.MaxValue;
            _boundVertexArray = uint.MaxValue;
        }
        if (_boundTexture != map.Texture.Id)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(map.Texture.Id);
            _boundTexture = map.Texture.Id;
        }
    }

    // What the meshes drawn since the last ReleaseDrawState left bound.
    private uint _boundProgram, _boundTexture, _boundVertexArray;
    private bool _stateHeld;
    private int _bindingsSeen;

    private void Use(Shader shader)
    {
        if (_stateHeld && _boundProgram == shader.Id)
            return;
        Rlgl.EnableShader(shader.Id);
        if (!_stateHeld)
        {
            _boundTexture = uint.MaxValue;
            _boundVertexArray = uint.MaxValue;
        }
        _boundProgram = shader.Id;
        _stateHeld = true;
        var slot = 0;
        if (shader.Locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Unbinds what the meshes left bound, before raylib's own drawing (the sky, the UI) or a flush.</summary>
    private void ReleaseDrawState()
    {
        if (!_stateHeld)
            return;
        _stateHeld = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// <paramref name="count"/> indices of a GPU mesh from <paramref name="start"/> on, with the state
    /// <see cref="BeginChunks"/> bound; raylib's desktop build always has vertex arrays.
    /// </summary>
    private void DrawRun(RlMesh mesh, int start, int count)
    {
        if (_boundVertexArray != mesh.VaoId)
        {
            Rlgl.EnableVertexArray(mesh.VaoId);
            _boundVertexArray = mesh.VaoId;
        }
        Rlgl.DrawVertexArrayElements(start, count, null);
        MeshesDrawn++;
    }

    /// <summary>The material into raylib's albedo map, and with the lit shader bound, its light uniforms when they changed.</summary>
    private void ApplyMaterial(Material? material, Shader shader)
    {
        var color = material?.color ?? Color.White;
        var texture = material?.mainTexture;
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = GlMath.ToRl(color);
        map->Texture = texture is null ? DefaultTexture : _cache.Get(texture);
        if (shader.Id != _lit.Id)
            return;
        SetWhenChanged(_locUnlit, material is { Unlit: true } ? 1f : 0f, ref _lastUnlit);
        SetWhenChanged(_locTextured, texture is null ? 0f : 1f, ref _lastTextured);
        SetWhenChanged(_locGloss, Math.Clamp(material?.Gloss ?? 0f, 0f, 1f), ref _lastGloss);
        var offset = material?.mainTextureOffset ?? Vector2.Zero;
        if (offset != _lastTexOffset)
        {
            // Whole turns change nothing on a repeating texture; dropping them keeps float precision over long runs.
            var within = offset - new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y));
            Rlgl.SetUniform(_locTexOffset, &within, (int)ShaderUniformDataType.Vec2, 1);
            _lastTexOffset = offset;
        }
    }

    /// <summary>A float uniform of the bound program, sent only when it differs from <paramref name="last"/>.</summary>
    private static void SetWhenChanged(int location, float value, ref float last)
    {
        if (value == last)
            return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        last = value;
    }

    private static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Light, fog and point lights of the scene for the camera at <see cref="_eye"/>. A map's picture has no fog
    /// and no point lights (the cars' lights would stay on the road for ever), and is seen from straight above
    /// everywhere, as the minimap sees the road under its car.
    /// </summary>
    private void SetSceneUniforms(RenderSettings settings, bool picture = false)
    {
        // raylib's uniform setters bind the program they set.
        ReleaseDrawState();
        _lastUnlit = -1f;
        _lastGloss = -1f;
        _lastTextured = -1f;
        _lastTexOffset = new Vector2(float.NaN);
        var viewPos = picture ? _eye + new Vector3(0f, FarAbove, 0f) : _eye;
        Raylib.SetShaderValue(_lit, _locViewPos, GlMath.ToGl(viewPos), ShaderUniformDataType.Vec3);

        var sun = _frame.MainLight;
        var lightDir = Vector3.UnitY * -1f;
        var lightColor = Vector3.Zero;
        if (sun is not null)
        {
            lightDir = GlMath.ToGl(sun.transform.forward);
            lightColor = GlMath.Rgb(sun.color) * Math.Max(sun.intensity, 0f);
        }
        Raylib.SetShaderValue(_lit, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, GlMath.Rgb(settings.ambientLight), ShaderUniformDataType.Vec3);

        var fogMode = picture || !settings.fog ? 0f : settings.fogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        Raylib.SetShaderValue(_lit, _locFogMode, fogMode, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locFogParams,
            new Vector3(settings.fogStartDistance, settings.fogEndDistance, settings.fogDensity), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, GlMath.Rgb(settings.fogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_fogged, _locFoggedColor, GlMath.Rgb(settings.fogColor), ShaderUniformDataType.Vec3);

        _points.Clear();
        var lights = _frame.Lights;
        for (var i = 0; i < lights.Count && !picture; i++)
        {
            var light = lights[i];
            if (light.type == LightType.Point && light.intensity > 0f && light.range > 0f)
                _points.Add(light);
        }
        if (_points.Count > Shaders.MaxPointLights)
            _points.Sort(_nearestLight);
        var count = Math.Min(_points.Count, Shaders.MaxPointLights);
        for (var i = 0; i < count; i++)
        {
            var p = _points[i];
            _pointPosRange[i] = new Vector4(GlMath.ToGl(p.transform.position), p.range);
            _pointColor[i] = GlMath.Rgb(p.color) * p.intensity;
        }
        Raylib.SetShaderValue(_lit, _locPointCount, (float)count, ShaderUniformDataType.Float);
        if (count > 0)
        {
            Raylib.SetShaderValueV(_lit, _locPointPos, _pointPosRange.AsSpan(), ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
            Raylib.SetShaderValueV(_lit, _locPointColor, _pointColor.AsSpan(), ShaderUniformDataType.Vec3, Shaders.MaxPointLights);
        }
    }

    private void DrawSky(RenderSettings settings, Matrix4x4 view, Matrix4x4 projection)
    {
        var viewProjection = GlMath.Then(view, projection);
        if (!Matrix4x4.Invert(viewProjection, out var inverse))
            inverse = Matrix4x4.Identity;
        var sky = settings.skybox;
        var mode = sky is null ? 0f : sky.mainTexture is null ? 1f : 2f;
        Raylib.SetShaderValueMatrix(_sky, _locInvViewProj, inverse);
        Raylib.SetShaderValue(_sky, _locHorizon, GlMath.Rgb(settings.skyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locZenith, GlMath.Rgb(settings.skyZenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyTint, (sky?.color ?? Color.White).ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _locSkyMode, mode, ShaderUniformDataType.Float);
        var turn = (sky?.GetFloat(Material.Rotation) ?? 0f) / 360f;
        Raylib.SetShaderValue(_sky, _locSkyTurn, turn - MathF.Floor(turn), ShaderUniformDataType.Float);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        // A panorama spans the whole turn, so the view magnifies it many times over: sampled without its mipmaps it
        // shows the same pixels for less work, and no line of its smallest level where its two edges meet.
        Rlgl.SetTexture(sky?.mainTexture is { } t ? _cache.GetMagnified(t).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ClearDepthOnly()
    {
        // Clearing honours the colour mask: with colour writes off only depth is cleared.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private static (Shader Shader, bool Ok) Load(string name, string vertex, string fragment)
    {
        var fallback = Rlgl.GetShaderIdDefault();
        foreach (var (dialect, vsHeader, fsHeader) in Shaders.Dialects)
        {
            var shader = Raylib.LoadShaderFromMemory(vsHeader + vertex, fsHeader + fragment);
            if (shader.Id != 0 && shader.Id != fallback)
            {
                Log.Dev($"The {name} shader compiled as {dialect}.");
                return (shader, true);
            }
        }
        Log.Warning($"The {name} shader did not compile in any GLSL dialect; drawing without lighting and fog.");
        return (new Shader { Id = fallback, Locs = Rlgl.GetShaderLocsDefault() }, false);
    }

    public void Dispose()
    {
        // Unloading a material also unloads its shader and map textures: hand it only defaults first,
        // the shaders are unloaded below and the textures belong to the cache.
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = DefaultTexture;
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_fogged);
        if (_target.Id != 0)
            Raylib.UnloadRenderTexture(_target);
        ReleasePicture();
    }
}
