namespace NitroLaps.Engine.Core;

/// <summary>Every object of one host, with a tag index so searches by tag stay cheap.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _all = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private bool _dirty;

    public int Count => _all.Count;

    public void Add(GameObject go)
    {
        _all.Add(go);
        TagList(go.tag).Add(go);
    }

    public void Remove(GameObject go)
    {
        _dirty = true;
        if (_byTag.TryGetValue(go.tag, out var list))
            list.Remove(go);
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list))
            list.Remove(go);
        TagList(newTag).Add(go);
    }

    public GameObject? FirstWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            return null;
        foreach (var go in list)
        {
            if (Visible(go))
                return go;
        }
        return null;
    }

    public GameObject[] AllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            return Array.Empty<GameObject>();
        return list.Where(Visible).ToArray();
    }

    public GameObject? Find(string nameOrPath)
    {
        Compact();
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var go in _all)
            {
                if (go.transform.parent is null && go.name == rootName && Visible(go))
                {
                    var t = go.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && Visible(t.gameObject))
                        return t.gameObject;
                }
            }
            return null;
        }
        foreach (var go in _all)
        {
            if (go.name == nameOrPath && Visible(go))
                return go;
        }
        return null;
    }

    public List<T> OfType<T>(bool includeInactive) where T : class
    {
        Compact();
        var list = new List<T>();
        foreach (var go in _all)
        {
            if (go.Destroying || !go.Alive || !go.scene.IsLive)
                continue;
            if (!includeInactive && !go.activeInHierarchy)
                continue;
            foreach (var c in go.Components)
            {
                if (c is T t && c.Alive && (includeInactive || c is not Behaviour b || b.enabled))
                    list.Add(t);
            }
        }
        return list;
    }

    public IEnumerable<GameObject> All
    {
        get
        {
            Compact();
            return _all;
        }
    }

    private static bool Visible(GameObject go) => !go.Destroying && go.activeInHierarchy;

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            _byTag[tag] = list = new List<GameObject>();
        return list;
    }

    private void Compact()
    {
        if (!_dirty)
            return;
        _all.RemoveAll(g => !g.Alive);
        _dirty = false;
    }
}
