using NitroLaps.Engine.Audio;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Engine.Web;

namespace NitroLaps.Engine.Hosting;

/// <summary>What a host is made with.</summary>
public sealed class EngineOptions
{
    /// <summary>The settings store; the host takes ownership and disposes it.</summary>
    public SettingsStore? Store { get; init; }

    public WebClient? Web { get; init; }
    public int? Seed { get; init; }
    public bool Development { get; init; }
    public bool Offline { get; init; }

    /// <summary>Extra place for log lines besides the in-memory list (a log file, the console).</summary>
    public Action<string>? LogSink { get; init; }
}

/// <summary>
/// Everything of one run of the game: clock, scenes, objects, settings store, physics, input, audio state, web
/// and application services. The static facades (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="GameObject.FindWithTag"/>, the settings facade) read the current host of the calling thread.
/// Creating a host makes it current. The game's class-wide values live in the host's slots
/// (<see cref="HostSlot{T}"/>), so every host starts from their initial values.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly List<(GameObject Obj, float Due)> _timedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<string> _log = new();
    private readonly List<IDisposable> _ownedServices = new();
    private readonly Action<string>? _logSink;
    private long _nextObjectId;
    private bool _disposed;

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _current = this;
        _logSink = options.LogSink;
        Random = new GameRandom(options.Seed);
        Application = new ApplicationServices { IsDevelopmentBuild = options.Development, Offline = options.Offline };
        StoreOrNull = options.Store;
        Web = options.Web ?? new WebClient(offline: options.Offline);
        Calls = new CallLists(this);
        Routines = new RoutineScheduler(this);
        Objects = new ObjectRegistry();
        Scenes = new SceneDirector(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(this);
    }

    public static EngineHost Current =>
        _current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    public static EngineHost? CurrentOrNull => _current;

    public GameClock Clock { get; } = new();

    /// <summary>Where frames spend their time, when a benchmark asks.</summary>
    public FrameCosts Costs { get; } = new();
    public GameRandom Random { get; }
    public ApplicationServices Application { get; }
    public InputState Input { get; } = new();
    public SceneDirector Scenes { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public WebClient Web { get; }
    internal CallLists Calls { get; }
    internal RoutineScheduler Routines { get; }
    internal ObjectRegistry Objects { get; }
    internal HostSlots Slots { get; } = new();

    public SettingsStore? StoreOrNull { get; }

    public SettingsStore Store => StoreOrNull ?? throw new InvalidOperationException("This host has no settings store.");

    /// <summary>Every log line of the run, oldest first.</summary>
    public IReadOnlyList<string> LogLines => _log;

    /// <summary>Exceptions thrown by components; the frame goes on without them.</summary>
    public List<Exception> ComponentErrors { get; } = new();

    /// <summary>When set, records tags, messages and components of the run (off by default).</summary>
    public WiringLog? Wiring { get; set; }

    /// <summary>Raised after a scene has been switched in.</summary>
    public event Action<Scene>? SceneActivated;

    public int PerFrameComponentCount => Calls.UpdateCount;

    /// <summary>Makes this host the current one of the calling thread (tests that juggle hosts).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Runs one frame that covered <paramref name="realDelta"/> seconds of real time. Order: scene switch →
    /// input (UI pointer) → routines and delayed calls → start calls → physics steps → per-frame calls →
    /// late per-frame calls → end-of-frame routines → background scene building → audio bookkeeping.
    /// Destroyed objects are removed at the end of each of these phases.
    /// </summary>
    public void Frame(float realDelta)
    {
        _current = this;
        var clock = Clock;
        realDelta = Math.Max(0f, realDelta);
        clock.FrameCount++;
        clock.RealDeltaTime = realDelta;
        clock.RealTime += realDelta;
        clock.DeltaTime = Math.Min(realDelta, GameClock.MaxFrameGameTime) * clock.SpeedFactor;
        clock.GameTime += clock.DeltaTime;

        var costs = Costs;
        var t = costs.Start();
        UI.ProcessInput(Input);
        FlushDestroyed();
        t = costs.Add(FrameCosts.Part.Input, t);

        Routines.RunFramePhase();
        RunTimedDestroys();
        FlushDestroyed();

        Calls.RunPendingStarts();
        costs.Add(FrameCosts.Part.Routines, t);
        RunPhysics();

        t = costs.Start();
        Calls.RunPendingStarts();
        Calls.RunUpdate();
        FlushDestroyed();
        Calls.RunLateUpdate();
        FlushDestroyed();
        t = costs.Add(FrameCosts.Part.Update, t);
        Routines.RunEndOfFramePhase();
        FlushDestroyed();

        Scenes.Advance();
        Audio.Update(realDelta);
        Input.BeginFrame();
        costs.Add(FrameCosts.Part.EndOfFrame, t);
        costs.FrameDone();
    }

    private void RunPhysics()
    {
        var clock = Clock;
        clock.FixedAccumulator += clock.DeltaTime;
        var steps = 0;
        while (clock.FixedAccumulator >= clock.FixedStep - 1e-6f && steps < 16)
        {
            clock.FixedAccumulator -= clock.FixedStep;
            clock.FixedTime += clock.FixedStep;
            clock.InFixedStep = true;
            try
            {
                var t = Costs.Start();
                Calls.RunFixedUpdate();
                Costs.Add(FrameCosts.Part.FixedUpdate, t);
                // The live scenes one by one, in their order, rather than through their list: that would allocate
                // an enumerator every step.
                StepPhysics(Scenes.Active, clock.FixedStep);
                StepPhysics(Scenes.Persistent, clock.FixedStep);
            }
            finally
            {
                clock.InFixedStep = false;
            }
            FlushDestroyed();
            Routines.RunAfterFixedPhase();
            FlushDestroyed();
            steps++;
        }
        if (steps == 16)
            clock.FixedAccumulator = 0;
    }

    private static void StepPhysics(Scene scene, float step)
    {
        if (scene.HasPhysics)
            scene.Physics.Step(step);
    }

    internal long NextObjectId() => ++_nextObjectId;

    /// <summary>Goes up whenever an object of this run changes layer: what the physics worlds keep by layer is then out of date.</summary>
    internal int LayerChanges { get; set; }

    internal void DestroyLater(GameObject obj, float gameSeconds)
    {
        if (gameSeconds > 0f)
        {
            _timedDestroys.Add((obj, Clock.GameTime + gameSeconds));
            return;
        }
        if (obj.Destroying)
            return;
        MarkDestroying(obj);
        _destroyQueue.Add(obj);
    }

    internal void DestroyLater(Component component)
    {
        if (!_componentDestroyQueue.Contains(component))
            _componentDestroyQueue.Add(component);
    }

    private static void MarkDestroying(GameObject obj)
    {
        obj.Destroying = true;
        foreach (var child in obj.transform.children)
            MarkDestroying(child.gameObject);
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0)
            return;
        var now = Clock.GameTime;
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= now)
            {
                var obj = _timedDestroys[i].Obj;
                _timedDestroys.RemoveAt(i);
                DestroyLater(obj, 0f);
            }
        }
    }

    /// <summary>Removes everything destroyed since the last flush.</summary>
    internal void FlushDestroyed()
    {
        while (_componentDestroyQueue.Count > 0)
        {
            var batch = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in batch)
            {
                if (!c.Alive)
                    continue;
                if (c.Awoken)
                    c.EngineDeactivate();
                c.EngineDestroy();
                c.Alive = false;
                if (c is Behaviour b)
                    b.StopAllRoutines();
                c.gameObject.RemoveComponent(c);
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
                obj.DestroyNow();
        }
    }

    internal void OnSceneActivated(Scene scene) => SceneActivated?.Invoke(scene);

    internal void ReportException(Component source, string call, Exception e)
    {
        ComponentErrors.Add(e);
        WriteLog("error", $"{source.GetType().Name} on '{SafeName(source)}' threw in {call}: {e}");
    }

    private static string SafeName(Component c)
    {
        try
        {
            return c.gameObject.name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    /// <summary>Gives the host a service of the run to dispose at its end, before the store and the web client it may use.</summary>
    public void DisposeWithHost(IDisposable service)
    {
        ArgumentNullException.ThrowIfNull(service);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _ownedServices.Add(service);
    }

    internal void WriteLog(string level, string line)
    {
        var text = $"[{level}] {line}";
        _log.Add(text);
        _logSink?.Invoke(text);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var scene in Scenes.LiveScenes)
            scene.DisposePhysics();
        for (var i = _ownedServices.Count - 1; i >= 0; i--)
            _ownedServices[i].Dispose();
        StoreOrNull?.Dispose();
        Web.Dispose();
        if (_current == this)
            _current = null;
    }
}
