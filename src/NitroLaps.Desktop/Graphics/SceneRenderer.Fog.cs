using System.Numerics;
using NitroLaps.Engine.Rendering;
using Camera = NitroLaps.Engine.Rendering.Camera;
using Color = NitroLaps.Engine.Rendering.Color;

namespace NitroLaps.Desktop.Graphics;

/// <summary>
/// Meshes lost in the fog: every vertex beyond the fog's end is drawn in the fog colour alone, and under the
/// horizon the sky is that same colour, so such a mesh changes no pixel and is skipped. One that reaches above
/// the horizon stays: there it stands out against the sky as a silhouette (the snowy ridges).
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Kept clear of the horizon by this slope: within about 0.7° under it the sky picture blends into its upper rows.</summary>
    private static readonly float UnderHorizon = MathF.Tan(1f * MathF.PI / 180f);

    /// <summary>Fog leaves less than half a colour step of a surface beyond this share (exponential fogs).</summary>
    private const float FogLeavesNothing = 0.5f / 255f;

    /// <summary>From this distance on the current camera's fog hides everything under the horizon; infinity: nothing is hidden.</summary>
    private float _fogHidesBeyond = float.PositiveInfinity;

    /// <summary>From this distance on the current camera's fog leaves lit surfaces its colour alone; infinity: never.</summary>
    private float _fogCoversBeyond = float.PositiveInfinity;

    private Texture? _skyChecked;
    private int _skyCheckedVersion;
    private Color? _skyUnderHorizon;

    private bool HiddenInFog(Bounds box) => !float.IsPositiveInfinity(_fogHidesBeyond) && HiddenInFog(_eye, _fogHidesBeyond, box);

    /// <summary>Whether a world-space box is wholly past <paramref name="beyond"/> and under the horizon of the eye.</summary>
    internal static bool HiddenInFog(Vector3 eye, float beyond, Bounds box)
    {
        var nearest = Vector3.Clamp(eye, box.min, box.max);
        if (Vector3.Distance(nearest, eye) <= beyond)
            return false;
        // Every point of the box is at least this far out and at most this high: its steepest look is known.
        var horizontal = new Vector2(nearest.X - eye.X, nearest.Z - eye.Z).Length();
        return box.max.Y - eye.Y <= -UnderHorizon * horizontal;
    }

    /// <summary>
    /// The distance beyond which the camera's fog leaves only its colour, when the sky the camera draws is that
    /// colour under the horizon; otherwise infinity.
    /// </summary>
    private float FogHidesBeyond(Camera camera, RenderSettings settings) =>
        camera.clearFlags == CameraClearFlags.Skybox && settings.fog ? FogHidesBeyond(settings, SkyUnderHorizon(settings)) : float.PositiveInfinity;

    /// <summary>The distance beyond which fog leaves only its colour, if that is the sky's colour under the horizon; otherwise infinity.</summary>
    internal static float FogHidesBeyond(RenderSettings settings, Color? skyUnderHorizon)
    {
        if (!settings.fog)
            return float.PositiveInfinity;
        var beyond = FogCoversBeyond(settings);
        if (float.IsPositiveInfinity(beyond) || skyUnderHorizon is not { } sky || !Close(sky, settings.fogColor))
            return float.PositiveInfinity;
        return beyond;
    }

    /// <summary>The distance beyond which fog leaves only its colour on a lit surface; infinity when it never does.</summary>
    internal static float FogCoversBeyond(RenderSettings settings) => settings.fogMode switch
    {
        FogMode.Linear when settings.fogEndDistance > settings.fogStartDistance => settings.fogEndDistance,
        FogMode.Exponential when settings.fogDensity > 0f => -MathF.Log(FogLeavesNothing) / settings.fogDensity,
        FogMode.ExponentialSquared when settings.fogDensity > 0f => MathF.Sqrt(-MathF.Log(FogLeavesNothing)) / settings.fogDensity,
        _ => float.PositiveInfinity,
    };

    /// <summary>The one colour the sky shows under the horizon, as the sky shader draws it; null when it shows more than one.</summary>
    private Color? SkyUnderHorizon(RenderSettings settings)
    {
        var sky = settings.skybox;
        if (sky is null)
            return settings.skyHorizon;
        var tint = sky.color;
        if (sky.mainTexture is not { } picture)
            return tint;
        if (!ReferenceEquals(picture, _skyChecked) || picture.Version != _skyCheckedVersion)
        {
            _skyChecked = picture;
            _skyCheckedVersion = picture.Version;
            _skyUnderHorizon = LowerHalfColour(picture);
        }
        return _skyUnderHorizon is { } c ? new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b) : null;
    }

    /// <summary>The colour of every pixel in the lower half of a panorama (its rows under the horizon), or null.</summary>
    internal static Color? LowerHalfColour(Texture picture)
    {
        var px = picture.Pixels;
        var first = picture.Height / 2 * picture.Width * 4;
        if (first >= px.Length)
            return null;
        for (var i = first; i < px.Length; i += 4)
        {
            if (px[i] != px[first] || px[i + 1] != px[first + 1] || px[i + 2] != px[first + 2])
                return null;
        }
        return new Color(px[first] / 255f, px[first + 1] / 255f, px[first + 2] / 255f);
    }

    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.r - b.r) <= 1f / 255f && MathF.Abs(a.g - b.g) <= 1f / 255f && MathF.Abs(a.b - b.b) <= 1f / 255f;
}
