using System.Numerics;
using System.Runtime.CompilerServices;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Engine.UI;

/// <summary>One laid-out UI object of the current frame, in draw order.</summary>
internal sealed class UINode
{
    public GameObject Go = null!;
    public int Parent;
    public int Depth;
    public UIRectF Rect;
    public UIXform Xform;
    public float Alpha;
    public bool Blocks;
    public bool Hittable;
    public Selectable? Selectable;

    public bool Contains(Vector2 screenPoint) => Xform.TryInverse(screenPoint, out var p) && Rect.Contains(p);

    public Vector2 ScreenCenter => Xform.Apply(Rect.Center);
}

/// <summary>Where the keyboard/gamepad focus is on screen: the focused widget's rectangle, its corner and its fade.</summary>
public readonly record struct FocusRing(UIRectF Rect, float CornerRadius, float Alpha);

/// <summary>Hands out pooled draw items into the list being built.</summary>
internal sealed class UIDrawSink
{
    private readonly List<UIDrawItem> _pool = new();
    private List<UIDrawItem>? _into;
    private int _used;

    public void Begin(List<UIDrawItem> into)
    {
        _into = into;
        _used = 0;
    }

    public UIDrawItem Add(Graphic source, UIDrawKind kind, UIRectF rect, Color color, float rotation)
    {
        UIDrawItem item;
        if (_used < _pool.Count)
        {
            item = _pool[_used];
            item.Reset();
        }
        else
        {
            item = new UIDrawItem();
            _pool.Add(item);
        }
        _used++;
        item.Kind = kind;
        item.Rect = rect;
        item.Color = color;
        item.Rotation = rotation;
        item.Source = source;
        _into!.Add(item);
        return item;
    }
}

/// <summary>
/// The widget system of a host. At the start of every frame it routes the pointer to the topmost widget under
/// it (clicks, hover, slider drags) and moves keyboard/gamepad focus; the renderer asks it for a draw list.
/// Canvases are drawn by sort order, objects in hierarchy order (parents first, later siblings on top); the
/// pointer stops at the topmost raycast target, so a panel covering the screen blocks everything below it.
/// </summary>
public sealed class UISystem
{
    private static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.gameObject.Id.CompareTo(b.gameObject.Id);

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UINode> _nodes = new();
    private readonly List<Selectable> _candidates = new();
    private readonly UIDrawSink _sink = new();

    /// <summary>Widgets that had focus when a panel covered or replaced them, most recent last.</summary>
    private readonly List<Selectable> _focusBehind = new();

    private const int FocusMemory = 16;
    private int _count;
    private long _stamp;
    private Selectable? _hovered, _pressed, _focused;
    private ScrollStrip? _strip;

    internal UISystem(EngineHost host) => _host = host;

    /// <summary>The interactable widget under the pointer at the start of this frame.</summary>
    public Selectable? hovered => Valid(_hovered);

    /// <summary>The widget the pointer went down on, while it is held.</summary>
    public Selectable? pressed => Valid(_pressed);

    /// <summary>The widget with keyboard/gamepad focus.</summary>
    public Selectable? focused => Valid(_focused);

    /// <summary>Whether the pointer was over any raycast target at the start of this frame (so the game ignores the tap).</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>Tab, arrows and the d-pad move focus while this is on; turn it off while the keys steer a car.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>
    /// When nothing has focus, give it to the first usable widget on screen that prefers it, else the first usable one,
    /// so Enter, Space or the gamepad's south button work on every screen without an arrow press first.
    /// </summary>
    public bool FocusFirstWhenNone { get; set; }

    /// <summary>The focused widget as the last draw list saw it, for the host to outline; null when none shows.</summary>
    public FocusRing? focusRing { get; private set; }

    /// <summary>Gives a widget the keyboard focus (null clears it).</summary>
    public void Focus(Selectable? target) => _focused = target;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---- per frame ----

    internal void ProcessInput(InputState input)
    {
        if (Quiet(input))
            return;
        _quietFrames = 0;
        _lastPointer = input.Pointer;
        Layout();
        if (_pressed is not null && !Present(_pressed))
            _pressed = null;
        KeepFocus();

        var pointer = input.Pointer;
        var hit = HitIndex(pointer);
        PointerOverUI = hit >= 0;
        var target = hit >= 0 ? HandlerOf(hit) : null;
        _hovered = target is not null && target.IsInteractable() ? target : null;

        if (input.PointerPressed)
        {
            _pressed = _hovered;
            _strip = hit >= 0 ? ScrollStrip.Around(_nodes[hit].Go) : null;
            _strip?.Press(pointer);
            if (_pressed is Slider s)
                Drag(s, pointer);
        }
        else if (input.PointerHeld && _pressed is Slider s)
        {
            Drag(s, pointer);
        }
        else if (input.PointerHeld && _strip is { Alive: true } strip && strip.DragTo(pointer))
        {
            // Dragging a strip is not a click on the button the drag started on.
            _pressed = null;
            Layout();
        }

        if (input.PointerWheel != 0f && hit >= 0 && ScrollStrip.Around(_nodes[hit].Go) is { } wheeled)
        {
            wheeled.Wheel(input.PointerWheel);
            Layout();
        }

        if (input.PointerReleased || !input.PointerHeld)
        {
            _strip?.Release();
            _strip = null;
        }

        if (input.PointerReleased)
        {
            var was = _pressed;
            _pressed = null;
            if (was is Button b && target == b)
            {
                // The keyboard carries on from the last button used, whichever hand used it.
                if (b.navigable)
                    _focused = b;
                b.Click();
                Layout();
                KeepFocus();
            }
        }
        else if (!input.PointerHeld)
        {
            // A release the host never reported (focus lost mid-press) must not leave a widget stuck pressed.
            _pressed = null;
        }

        if (NavigationEnabled)
            Navigate(input);
        // What the input did (a click, a key) takes effect during the frame: the next one looks again.
        _settled = !input.PointerPressed && !input.PointerReleased && !input.AnyKeyEdge;
    }

    /// <summary>
    /// Nothing for the input pass to do this frame: no pointer or key event, the pointer where it was and over no
    /// widget, nothing pressed, dragged or focused (so nothing could be focused either), and the last frame was
    /// such a frame too. Laying out the whole widget tree for that is most of a race frame's UI cost; a fresh look
    /// is still taken every few frames, for widgets that appear under a still pointer or become focusable.
    /// </summary>
    private bool Quiet(InputState input)
    {
        if (!_settled || input.PointerPressed || input.PointerHeld || input.PointerReleased || input.PointerWheel != 0f
            || input.AnyKeyEdge || input.Pointer != _lastPointer || PointerOverUI || _pressed is not null || _strip is not null
            || _focused is not null || ++_quietFrames >= QuietFramesBetweenLooks)
            return false;
        return true;
    }

    private const int QuietFramesBetweenLooks = 8;
    private int _quietFrames;
    private bool _settled;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>
    /// Focus leaves a widget that a panel covers or replaces, and comes back to it when that panel goes (so
    /// closing a dialog returns to the button that opened it); otherwise it can start on the first usable widget.
    /// </summary>
    private void KeepFocus()
    {
        if (_focused is not null && !Focusable(_focused) && !ScrolledAway(_focused))
        {
            _focusBehind.Remove(_focused);
            _focusBehind.Add(_focused);
            if (_focusBehind.Count > FocusMemory)
                _focusBehind.RemoveAt(0);
            _focused = null;
        }
        if (_focused is not null)
            return;
        for (var i = _focusBehind.Count - 1; i >= 0; i--)
        {
            var s = _focusBehind[i];
            if (!s.Alive)
            {
                _focusBehind.RemoveAt(i);
            }
            else if (Focusable(s))
            {
                _focused = s;
                _focusBehind.RemoveRange(i, _focusBehind.Count - i);
                return;
            }
        }
        if (!FocusFirstWhenNone)
            return;
        Selectable? first = null;
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Selectable is { } s && Focusable(s))
            {
                if (s.preferredFocus)
                {
                    _focused = s;
                    return;
                }
                first ??= s;
            }
        }
        _focused = first;
    }

    /// <summary>
    /// Clears <paramref name="into"/> and fills it with what to draw, bottom first. The items are reused by the
    /// next call.
    /// </summary>
    public void BuildDrawList(List<UIDrawItem> into)
    {
        into.Clear();
        Layout();
        focusRing = RingOf(focused);
        _sink.Begin(into);
        for (var i = 0; i < _count; i++)
        {
            var node = _nodes[i];
            if (node.Alpha <= 0f)
                continue;
            var components = node.Go.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Graphic g && g.Alive && g.isActiveAndEnabled)
                    g.Emit(_sink, node, g.TintFor(_stamp));
            }
        }
    }

    // ---- queries for the game and tests ----

    /// <summary>
    /// The first visible, interactable button, topmost first, whose own or a descendant's visible label reads
    /// <paramref name="label"/> (surrounding whitespace ignored).
    /// </summary>
    public Button? FindButton(string label)
    {
        var want = label.Trim();
        Layout();
        for (var i = _count - 1; i >= 0; i--)
        {
            if (_nodes[i].Selectable is Button b && b.IsInteractable() && SubtreeShows(i, want))
                return b;
        }
        return null;
    }

    /// <summary>Clicks the button <see cref="FindButton"/> finds; false when there is none.</summary>
    public bool Press(string label)
    {
        var b = FindButton(label);
        return b is not null && b.Click();
    }

    /// <summary>
    /// Whether the player can use a widget now: shown, interactable and not covered at its centre by anything
    /// (a dialog on top hides everything under it).
    /// </summary>
    public bool IsReachable(Selectable s)
    {
        Layout();
        return Reachable(s);
    }

    /// <summary>Like <see cref="FindButton"/>, but only a button the player can reach (nothing covers it).</summary>
    public Button? FindReachableButton(string label)
    {
        var want = label.Trim();
        Layout();
        for (var i = _count - 1; i >= 0; i--)
        {
            if (_nodes[i].Selectable is Button b && Reachable(b) && SubtreeShows(i, want))
                return b;
        }
        return null;
    }

    /// <summary>The topmost object whose raycast target is under a point of the reference screen.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        Layout();
        var i = HitIndex(point);
        return i >= 0 ? _nodes[i].Go : null;
    }

    /// <summary>The button or slider a click at this point would reach, interactable or not.</summary>
    public Selectable? SelectableAt(Vector2 point)
    {
        Layout();
        var i = HitIndex(point);
        return i >= 0 ? HandlerOf(i) : null;
    }

    /// <summary>Layout rectangle of an object: a root canvas covers the reference screen, others follow their parent.</summary>
    internal static UIRectF LayoutRectOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { } canvas && canvas.IsRoot)
            return Canvas.ReferenceRect;
        var parent = go.transform.parent;
        var parentRect = parent is null ? Canvas.ReferenceRect : LayoutRectOf(parent.gameObject);
        var rt = go.GetComponent<RectTransform>();
        return rt is null ? parentRect : rt.ComputeRect(parentRect);
    }

    // ---- layout ----

    private void Layout()
    {
        _stamp++;
        _count = 0;
        _roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.Alive && c.isActiveAndEnabled && c.IsRoot)
                _roots.Add(c);
        }
        _roots.Sort(CanvasOrder);
        foreach (var canvas in _roots)
            Visit(canvas.gameObject, -1, 0, Canvas.ReferenceRect, UIXform.Identity, 1f, true, root: true);
    }

    // Layout runs every frame over the whole widget tree: optimised from the first call, not after warm-up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(GameObject go, int parent, int depth, UIRectF parentRect, UIXform parentXform, float alpha,
        bool blocks, bool root)
    {
        if (!go.Alive || !go.activeSelf)
            return;
        RectTransform? rt = null;
        Selectable? selectable = null;
        var hittable = false;
        // Indexed loops over the lists themselves throughout layout: foreach over the components interface
        // allocates every frame, and indexing the interface costs a call per component.
        var components = go.ComponentList;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (!c.Alive)
                continue;
            switch (c)
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case CanvasGroup g when g.isActiveAndEnabled:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    break;
                case Graphic gr when gr.isActiveAndEnabled && gr.raycastTarget:
                    hittable = true;
                    break;
                case Selectable s when s.isActiveAndEnabled:
                    selectable ??= s;
                    hittable = true;
                    break;
            }
        }

        var rect = root || rt is null ? parentRect : rt.ComputeRect(parentRect);
        var xform = parentXform;
        if (rt is not null && (rt.visualOffset != Vector2.Zero || rt.visualScale != 1f || rt.visualRotation != 0f))
        {
            var pivotAt = new Vector2(rect.X + rt.pivot.X * rect.Width, rect.Y + rt.pivot.Y * rect.Height);
            xform = parentXform.Then(pivotAt, rt.visualOffset, rt.visualScale, rt.visualRotation);
        }

        if (_count == _nodes.Count)
            _nodes.Add(new UINode());
        var index = _count++;
        var node = _nodes[index];
        node.Go = go;
        node.Parent = parent;
        node.Depth = depth;
        node.Rect = rect;
        node.Xform = xform;
        node.Alpha = alpha;
        node.Blocks = blocks;
        node.Hittable = hittable;
        node.Selectable = selectable;

        if (selectable is not null)
        {
            selectable.LayoutStamp = _stamp;
            selectable.LayoutIndex = index;
            selectable.targetGraphic?.SetTint(selectable.ColorFor(selectable.state), _stamp);
        }

        var children = go.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].gameObject, index, depth + 1, rect, xform, alpha, blocks, root: false);
    }

    private bool Present(Selectable s) => s.Alive && s.LayoutStamp == _stamp;

    private Selectable? Valid(Selectable? s) => s is { Alive: true } ? s : null;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int HitIndex(Vector2 point)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Hittable && n.Blocks && n.Contains(point))
                return i;
        }
        return -1;
    }

    private Selectable? HandlerOf(int index)
    {
        for (var i = index; i >= 0; i = _nodes[i].Parent)
        {
            if (_nodes[i].Selectable is { } s)
                return s;
        }
        return null;
    }

    private bool SubtreeShows(int index, string label)
    {
        var depth = _nodes[index].Depth;
        for (var i = index; i < _count && (i == index || _nodes[i].Depth > depth); i++)
        {
            var components = _nodes[i].Go.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is Text t && t.Alive && t.isActiveAndEnabled && t.text.Trim() == label)
                    return true;
            }
        }
        return false;
    }

    private void Drag(Slider s, Vector2 pointer)
    {
        if (!Present(s))
            return;
        var node = _nodes[s.LayoutIndex];
        if (node.Xform.TryInverse(pointer, out var local))
            s.DragTo(node.Rect, local);
        Layout();
    }

    // ---- keyboard and gamepad focus ----

    private void Navigate(InputState input)
    {
        var dx = 0;
        var dy = 0;
        if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft)) dx = -1;
        else if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight)) dx = 1;
        else if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DpadUp)) dy = -1;
        else if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DpadDown)) dy = 1;

        if (input.GetKeyDown(Key.Tab))
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            MoveInOrder(back ? -1 : 1);
        }
        else if (dx != 0 || dy != 0)
        {
            if (_focused is Slider s && Present(s) && s.IsInteractable() && (s.Horizontal ? dx != 0 : dy != 0))
            {
                // Along its own axis an arrow changes the slider instead of leaving it.
                var sign = s.direction switch
                {
                    SliderDirection.LeftToRight => dx,
                    SliderDirection.RightToLeft => -dx,
                    SliderDirection.BottomToTop => -dy,
                    _ => dy,
                };
                s.StepBy(sign);
                Layout();
            }
            else
            {
                MoveTowards(new Vector2(dx, dy));
            }
        }

        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadDown(PadButton.South);
        if (submit && _focused is Button b && Focusable(b))
        {
            b.Click();
            Layout();
        }
    }

    /// <summary>Visible, interactable, navigable and not covered by anything at its centre (a modal on top hides it).</summary>
    private bool Focusable(Selectable s) => s.navigable && Reachable(s);

    private bool Reachable(Selectable s)
    {
        if (!Present(s) || !s.IsInteractable())
            return false;
        var hit = HitIndex(_nodes[s.LayoutIndex].ScreenCenter);
        return hit >= 0 && HandlerOf(hit) == s;
    }

    private FocusRing? RingOf(Selectable? s)
    {
        if (s is null || !Focusable(s))
            return null;
        var node = _nodes[s.LayoutIndex];
        var corner = s.targetGraphic is Image image ? image.cornerRadius : 0f;
        return new FocusRing(node.Xform.Map(node.Rect), corner * MathF.Abs(node.Xform.Scale), node.Alpha);
    }

    /// <summary>
    /// A widget a scroll strip has slid out of view still takes focus (the strip then brings it back), unless
    /// something covers the strip itself.
    /// </summary>
    private bool ScrolledAway(Selectable s)
    {
        if (!Present(s) || !s.navigable || !s.IsInteractable() || ScrollStrip.Around(s.gameObject) is not { } strip
            || !strip.Holds(s.gameObject))
            return false;
        var hit = HitIndex(LayoutRectOf(strip.gameObject).Center);
        for (var t = hit >= 0 ? _nodes[hit].Go.transform : null; t is not null; t = t.parent)
        {
            if (t.gameObject == strip.gameObject)
                return true;
        }
        return false;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        for (var i = 0; i < _count; i++)
        {
            if (_nodes[i].Selectable is { } s && (Focusable(s) || ScrolledAway(s)))
                _candidates.Add(s);
        }
    }

    private void MoveInOrder(int step)
    {
        CollectCandidates();
        if (_candidates.Count == 0)
            return;
        var at = _focused is null ? -1 : _candidates.IndexOf(_focused);
        if (at < 0)
            _focused = _candidates[step > 0 ? 0 : _candidates.Count - 1];
        else
            _focused = _candidates[(at + step + _candidates.Count) % _candidates.Count];
    }

    private void MoveTowards(Vector2 direction)
    {
        CollectCandidates();
        if (_candidates.Count == 0)
            return;
        if (_focused is null || !_candidates.Contains(_focused))
        {
            // Start on something in sight rather than on an item a strip has slid away.
            _focused = _candidates.Find(Focusable) ?? _candidates[0];
            return;
        }
        var from = _nodes[_focused.LayoutIndex].ScreenCenter;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == _focused)
                continue;
            var v = _nodes[c.LayoutIndex].ScreenCenter - from;
            var along = Vector2.Dot(v, direction);
            if (along < 1f)
                continue;
            // Straight ahead beats closer but far off to the side.
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null)
            _focused = best;
    }
}
