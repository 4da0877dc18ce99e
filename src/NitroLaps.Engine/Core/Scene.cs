using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.Core;

/// <summary>A scene: its root objects, its physics world and its render settings.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private PhysicsWorld? _physics;

    internal Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>Live scenes run: their objects get lifecycle calls. A scene being loaded in the background is not live yet.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public RenderSettings Render { get; } = new();

    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => _physics is not null;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
            _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void DisposePhysics()
    {
        _physics?.Dispose();
        _physics = null;
    }

    public override string ToString() => $"Scene '{Name}'";
}
