namespace NitroLaps.Engine.Core;

/// <summary>
/// Progress of a background scene load. Progress stops at 0.9 while activation is held; once
/// <see cref="allowSceneActivation"/> is set and the build is done, the scenes are swapped at the next frame
/// boundary and the load reports done.
/// </summary>
public sealed class SceneLoad : IWait
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    public bool KeepWaiting => !isDone;

    internal Scene? Staged;
    internal IEnumerator<float>? BuildSteps;
    internal bool Built;
    internal long AskedAtFrame;
}

/// <summary>A scene that could not be built, and why (for content faults the message names the file and the field).</summary>
public sealed record SceneBuildFailure(string SceneName, Exception Error)
{
    public string Message => $"building the scene '{SceneName}' failed: {Error.Message}";
}

/// <summary>Registered scenes by name, the active scene, the scene that survives loads, and background loading.</summary>
public sealed class SceneDirector
{
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _loads = new();
    private readonly EngineHost _host;
    private Scene? _building;

    internal SceneDirector(EngineHost host)
    {
        _host = host;
        Persistent = new Scene("DontDestroyOnLoad") { IsLive = true };
        Active = new Scene("untitled") { IsLive = true };
    }

    public Scene Active { get; private set; }

    /// <summary>Holds the objects kept alive across loads.</summary>
    public Scene Persistent { get; }

    public IEnumerable<Scene> LiveScenes
    {
        get
        {
            yield return Active;
            yield return Persistent;
        }
    }

    /// <summary>Where new objects go: the scene under construction, else the active scene.</summary>
    internal Scene CreationScene => _building ?? Active;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// The first background build that threw; its scene was never activated. The game cannot go on from here,
    /// so hosts stop the run and report it.
    /// </summary>
    public SceneBuildFailure? BuildFailure { get; private set; }

    public IReadOnlyCollection<string> Registered => _builders.Keys;

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = s => OneStep(build, s);

    /// <summary>Registers a scene built over several frames; each yielded value is the build's own progress, 0 to 1.</summary>
    public void Register(string name, Func<Scene, IEnumerable<float>> stagedBuild) => _builders[name] = stagedBuild;

    /// <summary>Builds the scene now and makes it the active one (used at start-up and by tests).</summary>
    public Scene LoadNow(string name)
    {
        var load = Begin(name);
        while (load.BuildSteps!.MoveNext())
        {
        }
        load.Built = true;
        Swap(load);
        _loads.Remove(load);
        return Active;
    }

    /// <summary>Starts building the scene in the background; it replaces the active scene once built and allowed.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = Begin(name);
        return load;
    }

    /// <summary>Replaces the active scene at the next frame boundary.</summary>
    public SceneLoad Load(string name) => LoadAsync(name);

    /// <summary>Called once per frame by the host: advances builds by one step and swaps a finished, allowed load.</summary>
    internal void Advance()
    {
        if (_loads.Count == 0)
            return;
        var load = _loads[0];
        // A scene asked for in this frame starts building in the next: the frame that asked (the game's very first,
        // for the main menu asked for by the startup scene) reaches the screen without waiting for the build.
        if (load.AskedAtFrame == _host.Clock.FrameCount)
            return;
        if (!load.Built)
        {
            var prev = _building;
            _building = load.Staged;
            try
            {
                if (load.BuildSteps!.MoveNext())
                    load.progress = Math.Clamp(load.BuildSteps.Current, 0f, 1f) * 0.9f;
                else
                    load.Built = true;
            }
            catch (Exception e)
            {
                // A half-built scene is not swapped in: a menu without its buttons leaves the player nowhere.
                _host.WriteLog("error", $"Building scene '{load.SceneName}' failed: {e}");
                BuildFailure ??= new SceneBuildFailure(load.SceneName, e);
                _loads.Remove(load);
                foreach (var root in load.Staged!.RootObjects.ToArray())
                    root.DestroyNow();
                _host.FlushDestroyed();
                return;
            }
            finally
            {
                _building = prev;
            }
            if (load.Built)
                load.progress = 0.9f;
            return;
        }
        if (load.allowSceneActivation)
        {
            _loads.RemoveAt(0);
            Swap(load);
            // Its components start before the frame is drawn, as before their first update: drawn unstarted, a race
            // showed for a frame without its environment's sky, fog and light.
            _host.Calls.RunPendingStarts();
        }
    }

    private SceneLoad Begin(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var staged = new Scene(name);
        var load = new SceneLoad(name) { Staged = staged, AskedAtFrame = _host.Clock.FrameCount };
        // Build lazily so each step runs with the staged scene as the creation target.
        load.BuildSteps = Steps(builder, staged);
        _loads.Add(load);
        return load;
    }

    private IEnumerator<float> Steps(Func<Scene, IEnumerable<float>> builder, Scene staged)
    {
        var prev = _building;
        _building = staged;
        IEnumerator<float> inner;
        try
        {
            inner = builder(staged).GetEnumerator();
        }
        finally
        {
            _building = prev;
        }
        while (true)
        {
            prev = _building;
            _building = staged;
            bool more;
            try
            {
                more = inner.MoveNext();
            }
            finally
            {
                _building = prev;
            }
            if (!more)
                yield break;
            yield return inner.Current;
        }
    }

    private void Swap(SceneLoad load)
    {
        var old = Active;
        foreach (var root in old.RootObjects.ToArray())
            root.DestroyNow();
        old.IsLive = false;
        old.DisposePhysics();
        _host.FlushDestroyed();

        var next = load.Staged!;
        Active = next;
        next.IsLive = true;
        load.progress = 1f;
        foreach (var root in next.RootObjects.ToArray())
        {
            if (root.activeSelf && root.Alive)
                root.ActivateTree();
        }
        load.isDone = true;
        _host.OnSceneActivated(next);
    }

    private static IEnumerable<float> OneStep(Action<Scene> build, Scene s)
    {
        build(s);
        yield return 1f;
    }
}

/// <summary>Static facade over the current host's scenes.</summary>
public static class SceneManager
{
    private static SceneDirector Director => EngineHost.Current.Scenes;

    public static Scene ActiveScene => Director.Active;

    public static SceneLoad LoadSceneAsync(string name) => Director.LoadAsync(name);

    public static SceneLoad LoadScene(string name) => Director.Load(name);
}
