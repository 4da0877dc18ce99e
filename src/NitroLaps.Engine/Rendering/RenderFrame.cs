using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.Rendering;

/// <summary>One mesh to draw this frame, with its world placement worked out.</summary>
public readonly struct RenderItem
{
    public RenderItem(MeshRenderer renderer, Mesh mesh, Matrix4x4 localToWorld, int layer)
    {
        Renderer = renderer;
        Mesh = mesh;
        LocalToWorld = localToWorld;
        Layer = layer;
        var b = mesh.bounds;
        Center = Vector3.Transform(b.center, localToWorld);
        // Longest stretched axis bounds the radius of the transformed box.
        var scale = MathF.Sqrt(MathF.Max(
            MathF.Max(RowLengthSquared(localToWorld.M11, localToWorld.M12, localToWorld.M13),
                RowLengthSquared(localToWorld.M21, localToWorld.M22, localToWorld.M23)),
            RowLengthSquared(localToWorld.M31, localToWorld.M32, localToWorld.M33)));
        Radius = b.extents.Length() * scale;
        Mirrored = localToWorld.GetDeterminant() < 0f;
    }

    public MeshRenderer Renderer { get; }
    public Mesh Mesh { get; }

    /// <summary>Local to world, row vectors (as <see cref="Core.Transform.LocalToWorld"/>).</summary>
    public Matrix4x4 LocalToWorld { get; }

    public int Layer { get; }

    /// <summary>World-space sphere around the mesh.</summary>
    public Vector3 Center { get; }

    public float Radius { get; }

    /// <summary>The placement mirrors the mesh (a negative scale), which turns its triangles inside out.</summary>
    public bool Mirrored { get; }

    private static float RowLengthSquared(float x, float y, float z) => x * x + y * y + z * z;
}

/// <summary>
/// What there is to draw in a host's live scenes right now: enabled cameras in drawing order, visible mesh
/// renderers with their world matrices, enabled lights and map marks. Collect once per frame, then ask per camera.
/// Reuse one instance: collecting does not allocate once its lists have grown.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<Camera> _cameras = new();
    private readonly List<RenderItem> _items = new();
    private readonly List<Light> _lights = new();
    private readonly List<MapMark> _marks = new();

    /// <summary>Enabled cameras on active objects, lowest depth first (ties keep scene order).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Every visible renderer with a drawable mesh.</summary>
    public IReadOnlyList<RenderItem> Items => _items;

    /// <summary>Enabled lights on active objects.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Enabled map marks on active objects.</summary>
    public IReadOnlyList<MapMark> Marks => _marks;

    /// <summary>The brightest enabled directional light, the first one found on a tie.</summary>
    public Light? MainLight { get; private set; }

    /// <summary>Fog, sky and ambient light of the active scene.</summary>
    public RenderSettings Settings { get; private set; } = new();

    public void Collect(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _cameras.Clear();
        _items.Clear();
        _lights.Clear();
        _marks.Clear();
        MainLight = null;
        var scenes = host.Scenes;
        Settings = scenes.Active.Render;
        CollectScene(scenes.Active);
        CollectScene(scenes.Persistent);
        SortCamerasByDepth();

        var best = float.NegativeInfinity;
        foreach (var light in _lights)
        {
            if (light.type != LightType.Directional)
                continue;
            var c = light.color;
            var power = light.intensity * (0.3f * c.r + 0.59f * c.g + 0.11f * c.b);
            if (power > best)
            {
                best = power;
                MainLight = light;
            }
        }
    }

    /// <summary>
    /// The items a camera shows: on a layer in its culling mask and, when <paramref name="cull"/> is set,
    /// at least partly inside its view.
    /// </summary>
    public void CollectFor(Camera camera, List<RenderItem> into, bool cull = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var position = camera.transform.position;
        var inverse = Quaternion.Inverse(camera.transform.rotation);
        foreach (var item in _items)
        {
            if (!camera.DrawsLayer(item.Layer))
                continue;
            if (cull && !camera.CanSee(item.Center, item.Radius, position, inverse))
                continue;
            into.Add(item);
        }
    }

    private void CollectScene(Scene scene)
    {
        if (!scene.IsLive)
            return;
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i], Matrix4x4.Identity);
    }

    private void Walk(GameObject go, Matrix4x4 parentToWorld)
    {
        if (!go.activeSelf || !go.Alive || go.Destroying)
            return;
        var t = go.transform;
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation)
                    * Matrix4x4.CreateTranslation(t.localPosition);
        var world = local * parentToWorld;

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r when r.enabled && r.Alive:
                    var mesh = go.GetComponent<MeshFilter>()?.mesh;
                    if (mesh is not null && mesh.IsDrawable)
                        _items.Add(new RenderItem(r, mesh, world, go.layer));
                    break;
                case Camera cam when cam.isActiveAndEnabled:
                    _cameras.Add(cam);
                    break;
                case Light light when light.isActiveAndEnabled:
                    _lights.Add(light);
                    break;
                case MapMark mark when mark.isActiveAndEnabled:
                    _marks.Add(mark);
                    break;
            }
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i].gameObject, world);
    }

    private void SortCamerasByDepth()
    {
        // Insertion sort: stable, and there are only a handful of cameras.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
    }
}
