using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>
/// Root of a UI tree covering the whole 1280×720 reference screen. Canvases with a higher
/// <see cref="sortOrder"/> are drawn on top; equal orders keep their creation order. A canvas inside another
/// canvas's tree is an ordinary part of that tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static readonly UIRectF ReferenceRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    public int sortOrder { get; set; }

    protected override void OnEnable() => gameObject.Host.UI.Register(this);

    protected override void OnDisable() => gameObject.Host.UI.Unregister(this);

    /// <summary>True when no ancestor carries an enabled canvas.</summary>
    internal bool IsRoot
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled)
                    return false;
            }
            return true;
        }
    }
}

/// <summary>
/// Multiplies the alpha of its object and everything below it, and can make that subtree non-interactable or
/// transparent to the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False greys out and disables every button and slider below.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through this subtree.</summary>
    public bool blocksRaycasts { get; set; } = true;
}
