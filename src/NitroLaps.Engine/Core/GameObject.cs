using System.Numerics;

namespace NitroLaps.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a layer, a transform, components, and an active flag. An object is
/// active in the hierarchy when it and all its ancestors are active and its scene is live.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private int _layer;

    public const string Untagged = "Untagged";

    /// <summary>Creates an active, empty object at the root of the scene being built or of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, EngineHost.Current.Scenes.CreationScene)
    {
    }

    internal GameObject(string name, Scene scene, bool activeSelf = true)
    {
        this.name = name;
        _activeSelf = activeSelf;
        transform = new Transform(this);
        Host = EngineHost.Current;
        Id = Host.NextObjectId();
        this.scene = scene;
        scene.AddRoot(this);
        Host.Objects.Add(this);
        if (activeInHierarchy)
            ActivateTree();
    }

    /// <summary>The host (the run) this object belongs to.</summary>
    public EngineHost Host { get; }
    internal long Id { get; }
    internal bool Destroying { get; set; }

    public string name { get; set; }
    public Transform transform { get; }
    public Scene scene { get; private set; }
    public int layer
    {
        get => _layer;
        set
        {
            if (value == _layer)
                return;
            _layer = value;
            Host.LayerChanges++;
        }
    }

    /// <summary>False once destroyed; a destroyed object is gone from every search.</summary>
    public bool Alive { get; internal set; } = true;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a list, for the engine's searches: walked by index, no enumerator is made.</summary>
    internal List<Component> ComponentList => _components;

    public string tag
    {
        get => _tag;
        set
        {
            Host.Wiring?.Gave(value);
            if (_tag == value)
                return;
            Host.Objects.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string t)
    {
        Host.Wiring?.LookedUp(t);
        return _tag == t;
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (!_activeSelf || !Alive)
                return false;
            var parent = transform.parent;
            return parent is null ? scene.IsLive : parent.gameObject.activeInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        var was = activeInHierarchy;
        _activeSelf = value;
        ActivationChanged(was);
    }

    // ---- components ----

    /// <summary>Adds a new component; on an active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Adds a component instance whose fields were already set (the way a scene carries configured values):
    /// its created call sees them.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (!Alive)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        component.Attach(this);
        Host.Wiring?.Added(component);
        if (component is Behaviour b)
            b.Info = BehaviourInfo.For(b.GetType());
        _components.Add(component);
        if (activeInHierarchy)
        {
            component.Awoken = true;
            component.EngineAwake();
            if (activeInHierarchy && component.Alive)
                component.EngineActivate();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Alive)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.Alive)
                list.Add(t);
        }
        return list;
    }

    /// <summary>First component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T t && c.Alive)
                list.Add(t);
        }
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- messages ----

    /// <summary>
    /// Calls the method of that name on every component of this object, with at most one argument. Inactive
    /// objects and objects without such a method ignore the message.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!activeInHierarchy)
        {
            Host.Wiring?.Sent(method, _components.Exists(c => c.Alive && MessageTable.For(c.GetType()).Has(method)));
            return;
        }
        var received = false;
        foreach (var c in _components.ToArray())
        {
            if (!c.Alive)
                continue;
            var table = c is Behaviour b ? b.Info.Messages : MessageTable.For(c.GetType());
            try
            {
                var result = table.Invoke(c, method, argument, out var found);
                received |= found;
                if (found && result is System.Collections.IEnumerator steps && c is Behaviour owner)
                    owner.StartRoutine(steps);
            }
            catch (Exception e)
            {
                received = true;
                Host.ReportException(c, method, e);
            }
        }
        Host.Wiring?.Sent(method, received);
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        if (!activeInHierarchy)
            return;
        SendMessage(method, argument);
        foreach (var child in transform.children.ToArray())
            child.gameObject.BroadcastMessage(method, argument);
    }

    // ---- searches (active objects of live scenes) ----

    public static GameObject? FindWithTag(string tag)
    {
        var host = EngineHost.Current;
        host.Wiring?.LookedUp(tag);
        return host.Objects.FirstWithTag(tag);
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var host = EngineHost.Current;
        host.Wiring?.LookedUp(tag);
        return host.Objects.AllWithTag(tag);
    }

    /// <summary>
    /// The same objects in the same order as <see cref="FindGameObjectsWithTag(string)"/>, put into
    /// <paramref name="results"/> (cleared first), for searches made every frame.
    /// </summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        var host = EngineHost.Current;
        host.Wiring?.LookedUp(tag);
        host.Objects.AllWithTag(tag, results);
    }

    /// <summary>First active object with this name, or a path "a/b/c" from a root object.</summary>
    public static GameObject? Find(string nameOrPath) => EngineHost.Current.Objects.Find(nameOrPath);

    public static T? FindObjectOfType<T>() where T : class
    {
        var all = FindObjectsOfType<T>();
        return all.Count > 0 ? all[0] : null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current.Objects.OfType<T>(includeInactive);

    // ---- creation and destruction ----

    /// <summary>Builds a copy of the template and places it; it comes alive fully built.</summary>
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var host = EngineHost.Current;
        var go = new GameObject(template.Name, host.Scenes.CreationScene, activeSelf: false);
        template.Build(go);
        if (parent is not null)
            go.transform.SetParent(parent, worldPositionStays: false);
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(template.StartsActive);
        return go;
    }

    public static GameObject Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>Destroys the object (and its children) at the end of the current phase, or after a delay of game time.</summary>
    public static void Destroy(GameObject? obj, float gameSeconds = 0f)
    {
        if (obj is null || !obj.Alive)
            return;
        obj.Host.DestroyLater(obj, gameSeconds);
    }

    public static void Destroy(Component? component)
    {
        if (component is null || !component.Alive)
            return;
        component.gameObject.Host.DestroyLater(component);
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null)
            root = root.parent;
        root.gameObject.MoveToScene(obj.Host.Scenes.Persistent);
    }

    public override string ToString() => $"GameObject '{name}'";

    // ---- internals ----

    internal void MoveToScene(Scene target)
    {
        if (scene == target)
            return;
        var was = activeInHierarchy;
        scene.RemoveRoot(this);
        target.AddRoot(this);
        AdoptScene(target);
        ActivationChanged(was);
    }

    internal void DetachFromScene()
    {
        if (transform.parent is null)
            scene.RemoveRoot(this);
    }

    internal void AttachToScene(Scene s) => s.AddRoot(this);

    internal void AdoptScene(Scene s)
    {
        scene = s;
        foreach (var child in transform.children)
            child.gameObject.AdoptScene(s);
    }

    internal void ActivationChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now == wasActive)
            return;
        if (now)
            ActivateTree();
        else
            DeactivateTree();
    }

    internal void ActivateTree()
    {
        foreach (var c in _components.ToArray())
        {
            if (!activeInHierarchy)
                return;
            if (!c.Alive)
                continue;
            if (!c.Awoken)
            {
                c.Awoken = true;
                c.EngineAwake();
            }
            if (activeInHierarchy && c.Alive)
                c.EngineActivate();
        }
        foreach (var child in transform.children.ToArray())
        {
            if (child.gameObject._activeSelf && activeInHierarchy)
                child.gameObject.ActivateTree();
        }
    }

    internal void DeactivateTree()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Alive && c.Awoken)
                c.EngineDeactivate();
        }
        foreach (var child in transform.children.ToArray())
        {
            if (child.gameObject._activeSelf)
                child.gameObject.DeactivateTree();
        }
    }

    /// <summary>Tears the object down now: disabled calls, destroyed calls (children first), then removal.</summary>
    internal void DestroyNow()
    {
        if (!Alive)
            return;
        if (activeInHierarchy)
            DeactivateTree();
        DestroyTree();
        var parent = transform.parent;
        if (parent is null)
            scene.RemoveRoot(this);
        else
            parent.RemoveChildOnDestroy(transform);
    }

    private void DestroyTree()
    {
        foreach (var child in transform.children.ToArray())
            child.gameObject.DestroyTree();
        foreach (var c in _components.ToArray())
        {
            c.EngineDestroy();
            c.Alive = false;
            if (c is Behaviour b)
                b.StopAllRoutines();
        }
        Alive = false;
        Host.Objects.Remove(this);
    }
}
