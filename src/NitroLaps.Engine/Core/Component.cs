using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Engine.Core;

/// <summary>Anything attached to a <see cref="GameObject"/>. Plain components have no lifecycle of their own.</summary>
public abstract class Component
{
    // Set by GameObject.AddComponent before any lifecycle call.
    private GameObject? _gameObject;

    // The throw lives in a method of its own: a property that throws is not inlined, and this one is read everywhere.
    public GameObject gameObject => _gameObject ?? NotAttached();
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Alive { get; internal set; } = true;

    internal bool Awoken;

    internal void Attach(GameObject owner) => _gameObject = owner;

    [DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("The component is not attached.");

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public void SendMessage(string method, object? argument = null) => gameObject.SendMessage(method, argument);

    // Lifecycle calls the engine makes on every component; plain components use created/destroyed to hook in
    // (colliders, renderers). Behaviours expose the full set.
    internal virtual void EngineAwake() { }

    internal virtual void EngineActivate() { }

    internal virtual void EngineDeactivate() { }

    internal virtual void EngineDestroy() { }
}

/// <summary>
/// A component with the full lifecycle: created (once, when its object first becomes active), enabled, started
/// (before its first per-frame or physics call), per-frame, physics step, late per-frame, contacts, disabled and
/// destroyed. Whatever it subscribes in <see cref="OnEnable"/> it releases in <see cref="OnDisable"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started;
    internal bool Live; // enabled and its object active: receives calls
    internal int ListedBits;
    internal int ActiveBits;
    internal readonly List<Routine> Routines = new();
    internal BehaviourInfo Info = null!;

    /// <summary>Whether this component runs. Changing it on an active object calls <see cref="OnEnable"/> / <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Awoken || !gameObject.activeInHierarchy || !Alive)
                return;
            if (value)
                GoLive();
            else
                GoDormant();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => Live;

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a routine; its first step runs now, up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        if (!enabled || !Alive || !gameObject.activeInHierarchy)
        {
            // A dormant component runs no routines.
            routine.Stop();
            return routine;
        }
        Routines.Add(routine);
        gameObject.Host.Routines.Start(routine);
        return routine;
    }

    /// <summary>Starts a routine by method name (the method returns IEnumerator and takes at most one argument).</summary>
    public Routine? StartRoutine(string method, object? argument = null)
    {
        var result = Info.Messages.Invoke(this, method, argument, out var found);
        return found && result is IEnumerator steps ? StartRoutine(steps) : null;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null)
            return;
        routine.Stop();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines)
            r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls a method of this component by name after <paramref name="gameSeconds"/> of game time.</summary>
    public void Invoke(string method, float gameSeconds) =>
        gameObject.Host.Routines.Schedule(this, method, gameSeconds, repeat: 0f);

    /// <summary>Calls a method by name after a delay, then every <paramref name="repeatSeconds"/> of game time.</summary>
    public void InvokeRepeating(string method, float gameSeconds, float repeatSeconds) =>
        gameObject.Host.Routines.Schedule(this, method, gameSeconds, Math.Max(repeatSeconds, 1e-4f));

    public void CancelInvoke() => gameObject.Host.Routines.Cancel(this, null);

    public void CancelInvoke(string method) => gameObject.Host.Routines.Cancel(this, method);

    public bool IsInvoking(string method) => gameObject.Host.Routines.IsScheduled(this, method);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        GameObject.Instantiate(template, position, rotation);

    public static void Destroy(GameObject? obj, float gameSeconds = 0f) => GameObject.Destroy(obj, gameSeconds);

    public static void Destroy(Component? component) => GameObject.Destroy(component);

    internal override void EngineAwake()
    {
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            gameObject.Host.ReportException(this, nameof(Awake), e);
        }
    }

    internal override void EngineActivate()
    {
        if (_enabled)
            GoLive();
    }

    internal override void EngineDeactivate()
    {
        if (Live)
            GoDormant();
    }

    internal override void EngineDestroy()
    {
        if (!Awoken)
            return;
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            gameObject.Host.ReportException(this, nameof(OnDestroy), e);
        }
    }

    private void GoLive()
    {
        Live = true;
        gameObject.Host.Calls.Enable(this);
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            gameObject.Host.ReportException(this, nameof(OnEnable), e);
        }
    }

    private void GoDormant()
    {
        Live = false;
        gameObject.Host.Calls.Disable(this);
        StopAllRoutines();
        gameObject.Host.Routines.Cancel(this, null);
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            gameObject.Host.ReportException(this, nameof(OnDisable), e);
        }
    }

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();
}
