using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Rendering;

/// <summary>What a camera fills its part of the screen with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky (its sky material, else the horizon-to-zenith gradient).</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps what earlier cameras drew, draws on top of it.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>A rectangle in normalised or pixel units; for viewports y runs up from the bottom.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public static readonly Rect Full = new(0, 0, 1, 1);

    public float xMax => x + width;
    public float yMax => y + height;

    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Draws the scene as seen from its object, looking along the object's forward (+Z) axis with its up (+Y)
/// axis up. Cameras draw in order of <see cref="depth"/> (lowest first) into their <see cref="rect"/> of the
/// screen, and show only objects whose layer is in <see cref="cullingMask"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Part of the screen drawn into, normalised 0..1: x from the left, y from the bottom.</summary>
    public Rect rect { get; set; } = Rect.Full;

    /// <summary>Drawing order: lower depths draw first, so higher ones end up on top.</summary>
    public float depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int cullingMask { get; set; } = -1;

    public bool orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic cameras).</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Raised by the renderer just before this camera draws (e.g. to switch fog off for a minimap).</summary>
    public event Action<Camera>? OnPreRender;

    /// <summary>Raised by the renderer just after this camera has drawn.</summary>
    public event Action<Camera>? OnPostRender;

    private static readonly HostSlot<List<Camera>> Enabled = new(() => new List<Camera>());

    /// <summary>
    /// The enabled cameras on active objects, in the order they were enabled: what a search for cameras would
    /// find, without walking every object of the scene.
    /// </summary>
    public static IReadOnlyList<Camera> allCameras => Enabled.Value;

    protected override void OnEnable() => Enabled[gameObject.Host].Add(this);

    protected override void OnDisable() => Enabled[gameObject.Host].Remove(this);

    /// <summary>The first enabled camera on an active object tagged <see cref="MainCameraTag"/>.</summary>
    public static Camera? main
    {
        get
        {
            // The usual case (one tagged object) needs no search list.
            var first = GameObject.FindWithTag(MainCameraTag);
            if (first is null)
                return null;
            var cam = EnabledCamera(first);
            if (cam is not null)
                return cam;
            foreach (var go in GameObject.FindGameObjectsWithTag(MainCameraTag))
            {
                cam = EnabledCamera(go);
                if (cam is not null)
                    return cam;
            }
            return null;
        }
    }

    /// <summary>The screen this camera draws into (the current host's).</summary>
    public ScreenState screen => Screen.Of(gameObject.Host);

    /// <summary>Its viewport in screen pixels (y up from the bottom).</summary>
    public Rect pixelRect
    {
        get
        {
            var s = screen;
            var r = ClampedRect;
            return new Rect(r.x * s.Width, r.y * s.Height, r.width * s.Width, r.height * s.Height);
        }
    }

    /// <summary>Width over height of its viewport.</summary>
    public float aspect
    {
        get
        {
            var p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary><see cref="rect"/> clipped to the screen.</summary>
    public Rect ClampedRect
    {
        get
        {
            var r = rect;
            var x0 = Math.Clamp(r.x, 0f, 1f);
            var y0 = Math.Clamp(r.y, 0f, 1f);
            var x1 = Math.Clamp(r.x + r.width, 0f, 1f);
            var y1 = Math.Clamp(r.y + r.height, 0f, 1f);
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>World to camera space (row vectors): the camera at the origin looking along +Z, +Y up. Scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var toWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(toWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Where a world point appears in the viewport: x, y in 0..1 from the bottom-left of the viewport,
    /// z the distance in front of the camera along its view axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var q = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float nx, ny;
        if (orthographic)
        {
            var size = Math.Max(orthographicSize, 1e-6f);
            nx = q.X / (size * aspect);
            ny = q.Y / size;
        }
        else
        {
            var tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            var z = MathF.Abs(q.Z) < 1e-6f ? MathF.CopySign(1e-6f, q.Z) : q.Z;
            nx = q.X / (z * tanY * aspect);
            ny = q.Y / (z * tanY);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, q.Z);
    }

    /// <summary>Where a world point appears on the screen in pixels, y up from the bottom; z as <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var p = pixelRect;
        return new Vector3(p.x + v.X * p.width, p.y + v.Y * p.height, v.Z);
    }

    /// <summary>
    /// Where a world point appears in the UI's 1280×720 reference space (top-left origin, y down), for labels
    /// over objects; z as <see cref="WorldToViewportPoint"/> (skip the label when it is not positive).
    /// </summary>
    public Vector3 WorldToUIPoint(Vector3 world)
    {
        var s = screen;
        var p = WorldToScreenPoint(world);
        var ui = s.ScreenToUI(new Vector2(p.X, s.Height - p.Y));
        return new Vector3(ui, p.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1, bottom-left origin).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        var t = transform;
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 origin, dir;
        if (orthographic)
        {
            var size = orthographicSize;
            origin = t.position + t.right * (nx * size * aspect) + t.up * (ny * size);
            dir = t.forward;
        }
        else
        {
            var tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
            var local = Vector3.Normalize(new Vector3(nx * tanY * aspect, ny * tanY, 1f));
            dir = Vector3.Transform(local, t.rotation);
            origin = t.position + dir * (nearClipPlane / local.Z);
        }
        return (origin, dir);
    }

    /// <summary>Whether any part of a world-space sphere can be inside the view.</summary>
    public bool CanSee(Vector3 center, float radius) => CanSee(center, radius, transform.position, Quaternion.Inverse(transform.rotation));

    internal bool CanSee(Vector3 center, float radius, Vector3 cameraPosition, Quaternion inverseRotation)
    {
        var q = Vector3.Transform(center - cameraPosition, inverseRotation);
        if (q.Z + radius < nearClipPlane || q.Z - radius > farClipPlane)
            return false;
        var a = aspect;
        if (orthographic)
        {
            var h = orthographicSize;
            return MathF.Abs(q.X) <= h * a + radius && MathF.Abs(q.Y) <= h + radius;
        }
        var tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var tanX = tanY * a;
        // Signed distances to the four side planes through the eye.
        var kx = 1f / MathF.Sqrt(1f + tanX * tanX);
        var ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((q.X - tanX * q.Z) * kx > radius || (-q.X - tanX * q.Z) * kx > radius)
            return false;
        if ((q.Y - tanY * q.Z) * ky > radius || (-q.Y - tanY * q.Z) * ky > radius)
            return false;
        return true;
    }

    /// <summary>
    /// Whether any part of a world-space box can be inside the view. Tighter than the sphere round the box, which
    /// for a wide flat box (a tile of land) reaches far outside it and keeps tiles wholly off screen.
    /// </summary>
    public bool CanSee(Bounds box) => CanSee(box, transform.position, transform.rotation);

    internal bool CanSee(Bounds box, Vector3 cameraPosition, Quaternion rotation)
    {
        var q = Vector3.Transform(box.center - cameraPosition, Quaternion.Inverse(rotation));
        var e = box.extents;
        // Each plane in the camera's space as (normal, offset): a point p is outside when dot(normal, p) > offset;
        // the box is outside when its centre is further out than the box reaches along the normal.
        if (Outside(new Vector3(0f, 0f, -1f), -nearClipPlane) || Outside(new Vector3(0f, 0f, 1f), farClipPlane))
            return false;
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspect;
            return !Outside(Vector3.UnitX, w) && !Outside(-Vector3.UnitX, w) && !Outside(Vector3.UnitY, h) && !Outside(-Vector3.UnitY, h);
        }
        var tanY = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;
        return !Outside(new Vector3(1f, 0f, -tanX), 0f) && !Outside(new Vector3(-1f, 0f, -tanX), 0f)
            && !Outside(new Vector3(0f, 1f, -tanY), 0f) && !Outside(new Vector3(0f, -1f, -tanY), 0f);

        bool Outside(Vector3 normal, float offset)
        {
            var world = Vector3.Transform(normal, rotation);
            var reach = MathF.Abs(world.X) * e.X + MathF.Abs(world.Y) * e.Y + MathF.Abs(world.Z) * e.Z;
            return Vector3.Dot(normal, q) - offset > reach;
        }
    }

    /// <summary>Raises <see cref="OnPreRender"/>; called by the renderer. A throwing handler is logged, not fatal.</summary>
    public void RaisePreRender() => Raise(OnPreRender, nameof(OnPreRender));

    /// <summary>Raises <see cref="OnPostRender"/>; called by the renderer.</summary>
    public void RaisePostRender() => Raise(OnPostRender, nameof(OnPostRender));

    private void Raise(Action<Camera>? handlers, string what)
    {
        if (handlers is null)
            return;
        try
        {
            handlers(this);
        }
        catch (Exception e)
        {
            gameObject.Host.ReportException(this, what, e);
        }
    }

    private static Camera? EnabledCamera(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is Camera cam && cam.isActiveAndEnabled)
                return cam;
        }
        return null;
    }
}
