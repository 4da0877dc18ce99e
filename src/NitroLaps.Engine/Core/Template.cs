namespace NitroLaps.Engine.Core;

/// <summary>
/// A reusable object description (what a scene editor would call a prefab): a builder that fills a fresh,
/// inactive root object with components and children. Instantiating runs the builder, places the result and
/// then brings it alive in one go, so every created call sees the finished object.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> _build;

    public Template(string name, Action<GameObject> build, bool startsActive = true)
    {
        Name = name;
        _build = build;
        StartsActive = startsActive;
    }

    public string Name { get; }
    public bool StartsActive { get; }

    internal void Build(GameObject root) => _build(root);
}
