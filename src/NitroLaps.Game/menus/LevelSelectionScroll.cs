using System.Collections;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

public enum Scroll_Type
{
    HORIZONTAL = 0,
    VERTICAL = 1,
}

/// <summary>
/// Slides the level strip so the newest open level comes to rest at the <see cref="Com1"/> marker, over
/// <see cref="frames"/> frames whatever the distance. The strip's home is kept in "SavedPos" from the first
/// visit on, and the strip goes back there whenever it is hidden. Positions are the strip's anchored position
/// in reference pixels.
/// </summary>
public class LevelSelectionScroll : Behaviour
{
    // The last step may land a hair past 1 after adding up the steps; it still belongs to the scroll.
    private const float EndSlack = 1e-4f;

    public Scroll_Type Scroll_Type;
    public float frames = 20f;
    public GameObject? Com1;
    public GameObject? panel;
    public Vector3 OriginalPos_PanelObj;
    public List<GameObject?> Levels_Unlocked = new();
    public int UnLocked_Level;
    public bool start;
    public float distance;
    public Vector3 InitalPos, DestPos;
    public float time_Fac = 0.1f;

    private bool _homeKnown;

    /// <summary>The player grabbed the strip: the scroll gives way.</summary>
    public void StartDrag() => start = false;

    protected override void OnEnable() => StartRoutine(ScrollWhenShown());

    protected override void Update()
    {
        if (!start)
            return;
        if (time_Fac > 1f + EndSlack)
        {
            start = false;
            return;
        }
        Place(Vector3.Lerp(InitalPos, DestPos, Math.Min(time_Fac, 1f)));
        time_Fac += Step;
    }

    protected override void OnDisable()
    {
        start = false;
        // Hidden before the first scroll ever set a home: there is nothing to go back to.
        if (_homeKnown)
            Place(OriginalPos_PanelObj);
    }

    private float Step => frames > 0f ? 1f / frames : 2f;

    private IEnumerator ScrollWhenShown()
    {
        // The level buttons settle their looks on the frame the panel opens.
        yield return null;
        if (Strip() is null)
            yield break;
        time_Fac = Step;

        var position = Position();
        if (Settings.HasKey(PlayerData.SavedPos))
        {
            OriginalPos_PanelObj = position with { X = Settings.GetFloat(PlayerData.SavedPos) };
        }
        else
        {
            OriginalPos_PanelObj = position;
            Settings.SetFloat(PlayerData.SavedPos, position.X);
        }
        _homeKnown = true;

        Levels_Unlocked = gameObject.GetComponentInParent<level_selection_locking>()?.unlocked_levels ?? new List<GameObject?>();
        UnLocked_Level = Settings.GetInt(PlayerData.levels_unlocked);
        if (UnLocked_Level > level_selection_locking.levels_per_mission)
            UnLocked_Level = 1;

        distance = 0f;
        var target = UnLocked_Level >= 1 && UnLocked_Level < Levels_Unlocked.Count ? Levels_Unlocked[UnLocked_Level] : null;
        if (target is not null && Com1 is not null)
        {
            var from = Centre(Com1);
            var to = Centre(target);
            distance = Scroll_Type == Scroll_Type.HORIZONTAL ? MathF.Abs(to.X - from.X) : MathF.Abs(to.Y - from.Y);
        }

        InitalPos = position;
        // The strip moves towards its start: left, or up for a strip that runs downwards.
        DestPos = Scroll_Type == Scroll_Type.HORIZONTAL
            ? InitalPos - new Vector3(distance, 0f, 0f)
            : InitalPos - new Vector3(0f, distance, 0f);
        start = true;
    }

    private RectTransform? Strip() => panel?.GetComponent<RectTransform>();

    private Vector3 Position() => Strip() is { } rect ? new Vector3(rect.anchoredPosition, 0f) : Vector3.Zero;

    private void Place(Vector3 at)
    {
        if (Strip() is { } rect)
            rect.anchoredPosition = new Vector2(at.X, at.Y);
    }

    private static Vector2 Centre(GameObject go) => go.GetComponent<RectTransform>()?.rect.Center ?? Vector2.Zero;
}
