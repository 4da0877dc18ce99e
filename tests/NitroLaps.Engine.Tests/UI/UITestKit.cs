/*
 * Gives the UI tests a headless engine to drive and short builders for the objects they put in it.
 * UIScene registers the test's build callback as a scene and loads it in its constructor, so
 * objects captured by the callback are ready once the constructor returns. Its input helpers set
 * the input state and then step frames, because the engine reads input during a frame. UIBuild
 * makes the canvases, panels and buttons, and holds comparisons that allow for float rounding.
 */
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Engine.Tests.UI;

/// <summary>A headless host with one scene built by the test, plus pointer and key helpers.</summary>
sealed class UIScene : IDisposable
{
    public UIScene(Action build)
    {
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register("t", _ => build());
        Host.Engine.Scenes.LoadNow("t");
    }

    public HeadlessHost Host { get; }
    public EngineHost Engine => Host.Engine;
    public UISystem UI => Engine.UI;

    public void Dispose() => Host.Dispose();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Moves the pointer (held or not) and runs a frame.</summary>
    public void Pointer(float x, float y, bool held)
    {
        Engine.Input.SetPointer(new Vector2(x, y), held);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one pressed and one released, so the UI sees both edges of the click.
    /// </summary>
    public void Click(float x, float y)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so repeated taps of the same key count as
    /// separate presses. Shift goes down before that frame and is cleared after it, so it covers
    /// the whole press and does not leak into the next tap.
    /// </summary>
    public void Tap(Key key, bool shift = false)
    {
        if (shift)
            Engine.Input.SetKey(Key.LeftShift, true);
        Engine.Input.SetKey(key, true);
        Host.Step();
        Engine.Input.SetKey(key, false);
        Engine.Input.SetKey(Key.LeftShift, false);
        Host.Step();
    }

    public void Tap(PadButton button)
    {
        Engine.Input.SetPad(button, true);
        Host.Step();
        Engine.Input.SetPad(button, false);
        Host.Step();
    }

    /// <summary>
    /// Builds a fresh list from the current state without running a frame, so a test that changed
    /// something may need to call Step first.
    /// </summary>
    public List<UIDrawItem> Draw()
    {
        var list = new List<UIDrawItem>();
        UI.BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// Fails unless the graphic gives exactly one draw item, so it also proves that the graphic is
    /// drawn.
    /// </summary>
    public UIDrawItem DrawnBy(Graphic g) => Assert.Single(Draw(), i => i.Source == g);
}

static class UIBuild
{
    public static GameObject NewCanvas(int sortOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { sortOrder = sortOrder });
        return go;
    }

    /// <summary>
    /// The new object keeps its local values under the parent, so later coordinates are relative to
    /// that parent.
    /// </summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>An object placed at x, y, w, h inside its parent, with a plain image.</summary>
    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var go = Child(parent, name);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go.AddComponent(new Image { color = color ?? Color.White });
    }

    /// <summary>A button with an image and a stretched label child; counts clicks into <paramref name="clicks"/>.</summary>
    public static Button Button(GameObject parent, string label, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var image = Panel(parent, label + "Button", x, y, w, h);
        var button = image.gameObject.AddComponent<Button>();
        var text = Child(image.gameObject, label + "Label");
        text.AddComponent<RectTransform>().Stretch();
        text.AddComponent(new Text { text = label });
        // Buttons may share one list, which then holds their labels in click order.
        if (clicks is not null)
            button.onClick.AddListener(() => clicks.Add(label));
        return button;
    }

    public static void AssertRect(UIRectF expected, UIRectF actual)
    {
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }

    /// <summary>
    /// Four digits are fine enough to catch a difference of one 8-bit colour step, about 0.0039.
    /// </summary>
    public static void AssertColor(Color expected, Color actual)
    {
        const int digits = 4;
        Assert.Equal(expected.r, actual.r, digits);
        Assert.Equal(expected.g, actual.g, digits);
        Assert.Equal(expected.b, actual.b, digits);
        Assert.Equal(expected.a, actual.a, digits);
    }
}
