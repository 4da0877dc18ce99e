using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>
/// A view whose <see cref="content"/> slides along one axis: dragged with the pointer, turned with the mouse
/// wheel, or brought along when keyboard or gamepad focus lands on one of its widgets. The pointer and wheel
/// only move the content as far as it reaches, so no gap opens inside the view. The renderer does not clip,
/// so the children of the content fade out as they leave the view and stop catching the pointer once they
/// are mostly outside it (through a <see cref="CanvasGroup"/> on each child).
/// <para>Put it on the view object, with the content as a child; a raycast-target graphic on the view lets a
/// drag start between the items.</para>
/// </summary>
public sealed class ScrollStrip : Behaviour
{
    private Vector2 _pressAt, _last;
    private bool _held;
    private Selectable? _lastFocus;

    public ScrollStrip() => onBeginDrag = new UIEvent(this, nameof(onBeginDrag));

    /// <summary>The object that moves (its anchored position changes).</summary>
    public RectTransform? content { get; set; }

    /// <summary>True slides along x, false along y.</summary>
    public bool horizontal { get; set; } = true;

    /// <summary>Pixels per wheel notch.</summary>
    public float wheelStep { get; set; } = 80f;

    /// <summary>How far the pointer must travel along the axis before a press becomes a drag (and no click).</summary>
    public float dragThreshold { get; set; } = 8f;

    /// <summary>Room kept between a focused item and the view's edge when it is brought into view.</summary>
    public float focusMargin { get; set; } = 16f;

    /// <summary>Fades the content's children by how much of them is inside the view.</summary>
    public bool fadeOutside { get; set; } = true;

    /// <summary>Runs when the pointer starts dragging the content.</summary>
    public UIEvent onBeginDrag { get; }

    /// <summary>The pointer is dragging the content now.</summary>
    public bool isDragging { get; private set; }

    /// <summary>The nearest enabled strip on the object or above it.</summary>
    public static ScrollStrip? Around(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollStrip>() is { Alive: true } s && s.isActiveAndEnabled)
                return s;
        }
        return null;
    }

    /// <summary>Whether the object lies inside the content.</summary>
    public bool Holds(GameObject go) => content is not null && ItemOf(go) is not null;

    /// <summary>
    /// Moves the content by up to <paramref name="delta"/> pixels along the axis, stopping where its end meets
    /// the view's end; returns the distance moved. Content already beyond its reach may only move back.
    /// </summary>
    public float ScrollBy(float delta)
    {
        if (content is null || !float.IsFinite(delta))
            return 0f;
        var view = Axis(UISystem.LayoutRectOf(gameObject));
        var body = Axis(UISystem.LayoutRectOf(content.gameObject));
        var lo = view.End - body.End;
        var hi = view.Start - body.Start;
        // Shorter than the view: it only moves back to the view's start.
        if (lo > hi)
            lo = hi;
        var moved = Math.Clamp(delta, Math.Min(lo, 0f), Math.Max(hi, 0f));
        if (moved != 0f)
            content.anchoredPosition += horizontal ? new Vector2(moved, 0f) : new Vector2(0f, moved);
        return moved;
    }

    /// <summary>Slides the content just enough to show the whole of an object inside it (with the focus margin).</summary>
    public void Reveal(GameObject item)
    {
        if (content is null || !Holds(item))
            return;
        var view = Axis(UISystem.LayoutRectOf(gameObject));
        var r = Axis(UISystem.LayoutRectOf(ItemOf(item)!));
        var margin = Math.Max(0f, Math.Min(focusMargin, (view.End - view.Start - (r.End - r.Start)) / 2f));
        if (r.Start < view.Start + margin)
            ScrollBy(view.Start + margin - r.Start);
        else if (r.End > view.End - margin)
            ScrollBy(view.End - margin - r.End);
    }

    // ---- fed by the widget system ----

    internal void Press(Vector2 pointer)
    {
        _held = true;
        isDragging = false;
        _pressAt = _last = pointer;
    }

    /// <summary>Follows a held pointer; true while it drags (the press is then no click).</summary>
    internal bool DragTo(Vector2 pointer)
    {
        if (!_held)
            return false;
        if (!isDragging)
        {
            if (MathF.Abs(Along(pointer - _pressAt)) < dragThreshold)
                return false;
            isDragging = true;
            _last = _pressAt;
            onBeginDrag.Invoke();
        }
        ScrollBy(Along(pointer - _last));
        _last = pointer;
        return true;
    }

    internal void Release()
    {
        _held = false;
        isDragging = false;
    }

    internal void Wheel(float notches) => ScrollBy(notches * wheelStep);

    protected override void OnDisable() => Release();

    protected override void LateUpdate()
    {
        var focus = gameObject.Host.UI.focused;
        if (focus != _lastFocus)
        {
            _lastFocus = focus;
            if (focus is not null)
                Reveal(focus.gameObject);
        }
        if (content is not null)
            Fade();
    }

    private void Fade()
    {
        var view = Axis(UISystem.LayoutRectOf(gameObject));
        var children = content!.transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (!child.activeSelf)
                continue;
            var r = Axis(UISystem.LayoutRectOf(child));
            var size = r.End - r.Start;
            var inside = size <= 0f ? 1f : Math.Clamp((Math.Min(r.End, view.End) - Math.Max(r.Start, view.Start)) / size, 0f, 1f);
            // Gone by the time half of it is outside, so little is drawn past the view's edge.
            var alpha = fadeOutside ? Math.Clamp((inside - 0.5f) * 2f, 0f, 1f) : 1f;
            var group = child.GetComponent<CanvasGroup>();
            if (group is null)
            {
                if (alpha >= 1f)
                    continue;
                group = child.AddComponent<CanvasGroup>();
            }
            group.alpha = alpha;
            group.blocksRaycasts = alpha > 0f;
        }
    }

    /// <summary>The child of the content that holds the object, or null when it is not inside the content.</summary>
    private GameObject? ItemOf(GameObject go)
    {
        var root = content!.transform;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (t.parent == root)
                return t.gameObject;
        }
        return null;
    }

    private float Along(Vector2 v) => horizontal ? v.X : v.Y;

    private (float Start, float End) Axis(UIRectF r) => horizontal ? (r.X, r.Right) : (r.Y, r.Bottom);
}
