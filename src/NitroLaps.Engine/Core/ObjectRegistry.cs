/*
 * Keeps a host's objects in creation order in one list and, for tag searches, in a list per tag.
 * GameObject adds itself when constructed, reports tag changes through Retag and calls Remove as
 * it is torn down. Removal leaves the tag list at once but only marks the main list dirty; Find,
 * OfType and All compact it before reading. Searches filter at query time, so activating or
 * deactivating an object needs no update here.
 */
namespace NitroLaps.Engine.Core;

/// <summary>Every object of one host, with a tag index so searches by tag stay cheap.</summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _all = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>
    /// Includes destroyed objects until the next Compact.
    /// </summary>
    public int Count => _all.Count;

    public void Add(GameObject go)
    {
        _all.Add(go);
        TagList(go.tag).Add(go);
    }

    /// <summary>
    /// The caller clears Alive first, since Compact drops only objects that are no longer alive.
    /// </summary>
    public void Remove(GameObject go)
    {
        _dirty = true;
        if (_byTag.TryGetValue(go.tag, out var list))
            list.Remove(go);
    }

    /// <summary>
    /// Runs before the object's own tag changes, and only when the tags differ, so no list holds it
    /// twice. The object joins the end of the new list, so tag searches follow the order in which
    /// tags were gained.
    /// </summary>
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
        // Counting first gives an array of the exact size.
        var shown = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (Visible(list[i]))
                shown++;
        }
        if (shown == 0)
            return Array.Empty<GameObject>();
        var found = new GameObject[shown];
        shown = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (Visible(list[i]))
                found[shown++] = list[i];
        }
        return found;
    }

    /// <summary>As <see cref="AllWithTag(string)"/>, into a list the caller keeps (cleared first): nothing allocated.</summary>
    public void AllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var list))
            return;
        for (var i = 0; i < list.Count; i++)
        {
            if (Visible(list[i]))
                into.Add(list[i]);
        }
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
                    // For "a/b/c" the root is "a" and its transform looks up "b/c". On a miss the
                    // loop goes on to other roots of the same name.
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
        for (var i = 0; i < _all.Count; i++)
        {
            var go = _all[i];
            // Applies even with includeInactive, which admits inactive objects and disabled
            // behaviours but not objects outside live scenes.
            if (go.Destroying || !go.Alive || !go.scene.IsLive)
                continue;
            if (!includeInactive && !go.activeInHierarchy)
                continue;
            var components = go.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is T t && components[k].Alive && (includeInactive || t is not Behaviour b || b.enabled))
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

    /// <summary>
    /// Destroying hides an object that is still alive but already due for removal.
    /// </summary>
    private static bool Visible(GameObject go) => !go.Destroying && go.activeInHierarchy;

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
            _byTag[tag] = list = new List<GameObject>();
        return list;
    }

    /// <summary>
    /// One order-preserving pass clears any number of removals, sparing a list search for each
    /// destroyed object.
    /// </summary>
    private void Compact()
    {
        if (!_dirty)
            return;
        _all.RemoveAll(g => !g.Alive);
        _dirty = false;
    }
}
