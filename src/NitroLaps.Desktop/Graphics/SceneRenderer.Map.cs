using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using Raylib_cs;
using Camera = NitroLaps.Engine.Rendering.Camera;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Cameras with a <see cref="MapView"/>: their layers are drawn once, straight down, into a picture, which each
/// frame is laid under the camera with the marks drawn over it as dots. On a software rasteriser a second pass
/// over the road's meshes every frame costs more than the rest of the HUD.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Picture pixels per map pixel, at the picture's plane: a little over one keeps the turning road sharp.</summary>
    private const float PictureSharpness = 1.5f;

    private const int MaxPictureSide = 2048;

    /// <summary>Height of the eye the picture's highlights are worked out for, above its own: straight above every point.</summary>
    private const float FarAbove = 100_000f;

    private readonly List<RenderItem> _pictureItems = new();
    private readonly List<MapMarkView> _marks = new();
    private Texture2D _picture;
    private PictureKey _pictureKey;
    private Rect _pictureArea;

    /// <summary>What the picture was made from: a new map, a redraw request, more or fewer meshes, another size.</summary>
    private readonly record struct PictureKey(MapView? Map, int Version, int Items, int Width, int Height);

    private static MapView? MapOf(Camera camera) => camera.GetComponent<MapView>() is { enabled: true } map ? map : null;

    /// <summary>Makes the picture of the first map camera when it has none yet or what it shows has changed; drops it with no map camera.</summary>
    private void PreparePictures(IReadOnlyList<Camera> cameras, int width, int height)
    {
        foreach (var camera in cameras)
        {
            if (!camera.isActiveAndEnabled || MapOf(camera) is not { } map)
                continue;
            var items = 0;
            foreach (var item in _frame.Items)
            {
                if (camera.DrawsLayer(item.Layer))
                    items++;
            }
            var (pw, ph) = PictureSize(camera, map, width, height, out var area, out var bottom, out var top);
            var key = new PictureKey(map, map.pictureVersion, items, pw, ph);
            if (key == _pictureKey)
                return;
            ReleasePicture();
            _pictureKey = key;
            if (area is { } a && pw > 0 && ph > 0)
                DrawPicture(camera, a, bottom, top, pw, ph);
            return;
        }
        // No map any more (back in the menus): its picture is not kept for the next race, which makes its own.
        ReleasePicture();
    }

    /// <summary>
    /// The picture's size in pixels: the camera's pixels per world unit at the picture's plane, times
    /// <see cref="PictureSharpness"/>, over the ground its layers cover, the longer side at most <see cref="MaxPictureSide"/>.
    /// </summary>
    private (int Width, int Height) PictureSize(Camera camera, MapView map, int width, int height, out Rect? area, out float bottom, out float top)
    {
        area = MapView.PictureArea(_frame.Items, camera, out bottom, out top);
        if (area is not { } a)
            return (0, 0);
        var viewHeight = camera.ClampedRect.height * height;
        var seen = camera.orthographic
            ? 2f * camera.orthographicSize
            : 2f * MathF.Max(map.pictureDistance, 1e-3f) * MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        var perUnit = viewHeight / MathF.Max(seen, 1e-3f) * PictureSharpness;
        // One pixel of background round the edge: the picture's border is sampled clamped.
        var margin = 2f / MathF.Max(perUnit, 1e-3f);
        a = new Rect(a.x - margin, a.y - margin, a.width + 2f * margin, a.height + 2f * margin);
        perUnit = MathF.Min(perUnit, MathF.Min(MaxPictureSide / a.width, MaxPictureSide / a.height));
        area = a;
        return (Math.Clamp((int)MathF.Ceiling(a.width * perUnit), 1, MaxPictureSide),
            Math.Clamp((int)MathF.Ceiling(a.height * perUnit), 1, MaxPictureSide));
    }

    /// <summary>The camera's layers over the area, seen straight down with +x right and +z up, on the camera's background.</summary>
    private void DrawPicture(Camera camera, Rect area, float bottom, float top, int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        _picture = target.Texture;
        Raylib.SetTextureFilter(_picture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_picture, TextureWrap.Clamp);
        _pictureArea = area;

        Raylib.BeginTextureMode(target);
        var bg = GlMath.ToRl(camera.backgroundColor);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
        Rlgl.ClearScreenBuffers();

        _eye = new Vector3(area.x + area.width * 0.5f, top + 10f, area.y + area.height * 0.5f);
        Rlgl.SetMatrixProjection(GlMath.Orthographic(area.width * 0.5f, area.height * 0.5f, 1f, top - bottom + 20f));
        Rlgl.SetMatrixModelView(GlMath.View(_eye, EulerMath.FromEuler(90f, 0f, 0f)));
        _camera = null;
        SetSceneUniforms(_frame.Settings, picture: true);
        _frame.CollectFor(camera, _pictureItems, cull: false);
        _transparent.Clear();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        foreach (var item in _pictureItems)
        {
            if (!IsTransparent(item))
                DrawItem(item);
            else if (!IsInvisible(item))
                _transparent.Add(item);
        }
        DrawTransparent();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        // Only the colours are sampled from now on: the frame and its depth buffer (as large again) go.
        Rlgl.UnloadFramebuffer(target.Id);
        _pictureItems.Clear();
    }

    private void ReleasePicture()
    {
        if (_picture.Id != 0)
            Raylib.UnloadTexture(_picture);
        _picture = default;
        _pictureKey = default;
    }

    /// <summary>The camera's background, the picture laid in its plane under the camera, then the marks, nearest last.</summary>
    private void DrawMap(Camera camera, MapView map, int width, int height)
    {
        camera.RaisePreRender();
        var (px, py, pw, ph) = PixelRect(camera, width, height);
        if (pw <= 0 || ph <= 0)
        {
            camera.RaisePostRender();
            return;
        }

        Rlgl.Viewport(px, py, pw, ph);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px, py, pw, ph);
        var bg = GlMath.ToRl(camera.backgroundColor);
        Rlgl.ClearColor(bg.R, bg.G, bg.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(GlMath.Pixels(pw, ph));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        if (_picture.Id != 0 && ReferenceEquals(_pictureKey.Map, map))
        {
            var a = _pictureArea;
            var size = new Vector2(pw, ph);
            var c0 = map.ViewportPointOfGround(camera, new Vector3(a.x, 0f, a.y)) * size;
            var c1 = map.ViewportPointOfGround(camera, new Vector3(a.xMax, 0f, a.y)) * size;
            var c2 = map.ViewportPointOfGround(camera, new Vector3(a.xMax, 0f, a.yMax)) * size;
            var c3 = map.ViewportPointOfGround(camera, new Vector3(a.x, 0f, a.yMax)) * size;
            // Copied as it is: see-through meshes may have left alpha below 1 in the picture.
            Rlgl.DisableColorBlend();
            Rlgl.SetTexture(_picture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render targets keep their rows bottom-up: v = 0 is the picture's bottom, the area's lowest z.
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(c0.X, c0.Y);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex2f(c1.X, c1.Y);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex2f(c2.X, c2.Y);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex2f(c3.X, c3.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }

        map.Project(camera, _frame.Marks, _marks);
        foreach (var mark in _marks)
            Raylib.DrawCircleV(mark.Viewport * new Vector2(pw, ph), mark.Radius * ph, GlMath.ToRl(mark.Color));
        // Drawn now, while the map's viewport and projection hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        CamerasDrawn++;
        camera.RaisePostRender();
    }
}
