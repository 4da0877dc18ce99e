using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The scale and position the motion components animate. A widget's are its drawn scale and offset (with y up,
/// as in the world, so one slide distance reads the same on a panel and on a scene object); any other object's
/// are its transform's.
/// </summary>
public static class MotionPose
{
    public static Vector3 GetScale(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.visualScale) : go.transform.localScale;

    public static void SetScale(GameObject go, Vector3 scale)
    {
        if (go.GetComponent<RectTransform>() is { } rt)
            rt.visualScale = scale.X;
        else
            go.transform.localScale = scale;
    }

    public static Vector3 GetPosition(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rt ? new Vector3(rt.visualOffset.X, -rt.visualOffset.Y, 0f) : go.transform.position;

    public static void SetPosition(GameObject go, Vector3 position)
    {
        if (go.GetComponent<RectTransform>() is { } rt)
            rt.visualOffset = new Vector2(position.X, -position.Y);
        else
            go.transform.position = position;
    }

    /// <summary>Moves by a distance along the object's own axes.</summary>
    public static void Shift(GameObject go, Vector3 distance)
    {
        var along = go.GetComponent<RectTransform>() is null ? go.transform.TransformDirection(distance) : distance;
        SetPosition(go, GetPosition(go) + along);
    }

    /// <summary>Part way from one value to another; the share is held within 0..1.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 to, float share) => Vector3.Lerp(from, to, Math.Clamp(share, 0f, 1f));

    /// <summary>The curve's value at a progress; without a curve the progress itself.</summary>
    public static float Along(AnimationCurve? curve, float progress) => curve?.Evaluate(progress) ?? progress;

    public static void SetAll(IEnumerable<GameObject?> objects, bool active)
    {
        foreach (var go in objects)
            go?.SetActive(active);
    }
}
