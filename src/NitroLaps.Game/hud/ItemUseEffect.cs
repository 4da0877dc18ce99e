using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Hud;

/// <summary>
/// The short show of a used item (1 repair, 2 air strike, 3 grenade). Items do nothing to the race beyond their
/// counts; this only lets the player see that one was spent.
/// </summary>
public class ItemUseEffect : Behaviour
{
    /// <summary>One part of an effect: from <see cref="start"/> to <see cref="end"/> of the effect's time it moves and scales; before it, it is not drawn.</summary>
    public sealed record Move(RectTransform part, Vector2 from, Vector2 to, float scaleFrom, float scaleTo, float start = 0f, float end = 1f);

    /// <summary>Game seconds an effect stays on screen.</summary>
    public float duration = 1.4f;

    /// <summary>The effect of each item, by item number; entry 0 is unused.</summary>
    public readonly Dictionary<int, (GameObject Root, List<Move> Moves)> effects = new();

    private float _startedAt;

    /// <summary>The item whose effect shows now, or 0.</summary>
    public int playing { get; private set; }

    public void Add(int item, GameObject root, List<Move> moves)
    {
        root.SetActive(false);
        effects[item] = (root, moves);
    }

    /// <summary>Shows the item's effect from its start; one already showing gives way.</summary>
    public void Play(int item)
    {
        if (!effects.TryGetValue(item, out var effect))
            return;
        Stop();
        playing = item;
        _startedAt = Time.GameTime;
        effect.Root.SetActive(true);
        Pose(effect.Moves, 0f);
    }

    protected override void LateUpdate()
    {
        if (playing == 0)
            return;
        var t = (Time.GameTime - _startedAt) / Math.Max(0.01f, duration);
        if (t >= 1f)
        {
            Stop();
            return;
        }
        Pose(effects[playing].Moves, t);
    }

    private void Stop()
    {
        if (playing != 0)
            effects[playing].Root.SetActive(false);
        playing = 0;
    }

    private static void Pose(List<Move> moves, float t)
    {
        foreach (var m in moves)
        {
            if (t < m.start)
            {
                m.part.visualScale = 0f;
                continue;
            }
            var k = m.end <= m.start ? 1f : Math.Clamp((t - m.start) / (m.end - m.start), 0f, 1f);
            k = 1f - (1f - k) * (1f - k); // ease out
            m.part.visualOffset = Vector2.Lerp(m.from, m.to, k);
            m.part.visualScale = m.scaleFrom + (m.scaleTo - m.scaleFrom) * k;
        }
    }
}
