using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;

namespace NitroLaps.Testing;

/// <summary>
/// Base of headless scene tests: a fresh host with its own settings store in a temp folder, a fixed 1/60 s
/// frame clock and a fixed random seed. Build a scene, step frames, assert what a player would notice.
/// </summary>
public abstract class SceneTest : IDisposable
{
    private readonly TempFolder _data = new();

    protected SceneTest()
        : this(development: false)
    {
    }

    protected SceneTest(bool development, int seed = 1234)
    {
        Host = new HeadlessHost(new EngineOptions
        {
            Store = SettingsStore.Open(_data.Path),
            Seed = seed,
            Development = development,
            Offline = true,
        });
    }

    protected HeadlessHost Host { get; }
    protected EngineHost Engine => Host.Engine;
    protected SettingsStore Store => Engine.Store;
    protected string DataFolder => _data.Path;

    /// <summary>Registers a scene under the name and makes it the active one now.</summary>
    protected Scene Load(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, build);
        return Engine.Scenes.LoadNow(name);
    }

    /// <summary>A scene containing what <paramref name="build"/> makes.</summary>
    protected Scene Build(Action<Scene> build) => Load("test", build);

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    protected void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses the visible, interactable button with this caption and steps a frame; fails the test when there is none.</summary>
    protected void Press(string caption)
    {
        Ui.Press(Engine, caption);
        Step();
    }

    /// <summary>
    /// Presses the button only if one is on screen and steps a frame either way; for tests where finding no
    /// button is itself an outcome. Tells whether it pressed.
    /// </summary>
    protected bool PressIfShown(string caption)
    {
        var pressed = Engine.UI.Press(caption);
        Step();
        return pressed;
    }

    /// <summary>The object is on screen: it and every parent are active.</summary>
    protected static bool Shown(GameObject? o) => Ui.Shown(o);

    /// <summary>From now on, the keys of every commit of the store: one list per commit, in write order.</summary>
    protected List<IReadOnlyList<string>> RecordCommits()
    {
        var commits = new List<IReadOnlyList<string>>();
        Store.Committed += commits.Add;
        return commits;
    }

    /// <summary>Presses and releases a key over two frames, as a player's tap.</summary>
    protected void Tap(Key key)
    {
        Engine.Input.SetKey(key, true);
        Step();
        Engine.Input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    protected void Tap(PadButton button)
    {
        Engine.Input.SetPad(button, true);
        Step();
        Engine.Input.SetPad(button, false);
        Step();
    }

    /// <summary>A left click at a point of the 1280×720 reference screen, over two frames.</summary>
    protected void Click(System.Numerics.Vector2 at)
    {
        Engine.Input.SetPointer(at, held: true);
        Step();
        Engine.Input.SetPointer(at, held: false);
        Step();
    }

    /// <summary>Fails the test if any component threw during the run.</summary>
    protected void AssertNoComponentErrors()
    {
        if (Engine.ComponentErrors.Count > 0)
            throw new InvalidOperationException("A component threw: " + Engine.ComponentErrors[0]);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
