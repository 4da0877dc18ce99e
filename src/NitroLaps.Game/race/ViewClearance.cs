using System.Collections;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race;

/// <summary>
/// Keeps the driving view clear of what comes too close to its camera. A rival car closing in on the camera (one
/// overtaking through the spot the chase camera hangs in) fades out and is hidden before it reaches the near
/// plane, instead of filling the view from inside; and no rank badge grows past a set share of the view's height.
/// Runs at the end of each frame, once the chase camera and the cars have moved.
/// </summary>
public class ViewClearance : Behaviour
{
    /// <summary>A rival nearer than this (metres from the camera to its body) starts to fade.</summary>
    public float fade_from = 4f;

    /// <summary>A rival nearer than this is not drawn at all.</summary>
    public float hide_within = 1.2f;

    /// <summary>The tallest a rank badge may appear, as a share of the view's height.</summary>
    public float badge_max_share = 0.1f;

    private Camera? _camera;
    private readonly Dictionary<GameObject, RivalLook> _looks = new();
    private readonly List<GameObject> _gone = new();
    private readonly List<GameObject> _cars = new();

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        StartRoutine(EveryFrameEnd());
    }

    private IEnumerator EveryFrameEnd()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            Apply();
        }
    }

    /// <summary>Fades the rivals near the camera and sizes the badges, for where everything stands now.</summary>
    public void Apply()
    {
        if (_camera is null)
            return;
        // While another camera fills the view (the countdown's car cameras) the cars are shown as they are.
        var drawing = _camera.isActiveAndEnabled && !CoveredByAnotherCamera();
        var eye = transform.position;
        var own = GetComponent<ChaseCamera>()?.target ?? Minimap_Cam_Script.FindPlayerCar();
        GameObject.FindGameObjectsWithTag(Tags.car, _cars);
        foreach (var car in _cars)
        {
            var status = car.GetComponent<CarStatus>();
            var visibility = 1f;
            if (car != own)
            {
                if (!_looks.TryGetValue(car, out var look))
                    _looks[car] = look = new RivalLook(car, status?.positionStatusShower, _camera);
                visibility = drawing ? Visibility(look.DistanceFrom(eye)) : 1f;
                look.Show(visibility);
            }
            if (status?.positionStatusShower is not { } badge)
                continue;
            if (drawing)
                // A badge floating over a car that is fading out would be all that is left of it.
                SizeBadge(badge, visibility >= 1f);
            else
                RestoreBadge(badge);
        }
        _cars.Clear();
        ForgetDestroyedCars();
    }

    /// <summary>1 far enough away, 0 too close to draw, in between while it closes in.</summary>
    public float Visibility(float distance) =>
        Math.Clamp((distance - hide_within) / Math.Max(1e-3f, fade_from - hide_within), 0f, 1f);

    private void SizeBadge(GameObject badge, bool carClear)
    {
        var renderer = badge.GetComponent<MeshRenderer>();
        var size = badge.GetComponent<MeshFilter>()?.mesh?.bounds.size.Y ?? 0f;
        if (renderer is null || size <= 0f)
            return;
        var depth = _camera!.WorldToViewportPoint(badge.transform.position).Z;
        // At or behind the camera's plane it would only ever be a smear across the view.
        renderer.enabled = carClear && (depth > hide_within || depth < 0f);
        if (depth <= 0f)
            return;
        var viewHeight = 2f * depth * MathF.Tan(_camera.fieldOfView * 0.5f * MathF.PI / 180f);
        // The badge's size in the car's own scale; the car is not scaled, so the badge's scale is the one to set.
        var share = size / viewHeight;
        var scale = share > badge_max_share ? badge_max_share / share : 1f;
        badge.transform.localScale = new Vector3(scale, scale, scale);
    }

    private bool CoveredByAnotherCamera()
    {
        var cameras = Camera.allCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var other = cameras[i];
            if (other != _camera && other.isActiveAndEnabled && other.depth > _camera!.depth && other.ClampedRect == Rect.Full)
                return true;
        }
        return false;
    }

    private static void RestoreBadge(GameObject badge)
    {
        badge.transform.localScale = Vector3.One;
        if (badge.GetComponent<MeshRenderer>() is { } renderer)
            renderer.enabled = true;
    }

    private void ForgetDestroyedCars()
    {
        foreach (var car in _looks.Keys)
        {
            if (!car.Alive)
                _gone.Add(car);
        }
        foreach (var car in _gone)
            _looks.Remove(car);
        _gone.Clear();
    }

    /// <summary>The parts of one rival the driving camera draws (not its badge), with their own opacity.</summary>
    private sealed class RivalLook
    {
        private readonly List<MeshRenderer> _renderers = new();
        private readonly Dictionary<Material, float> _alpha = new();
        private float _shown = 1f;

        public RivalLook(GameObject car, GameObject? badge, Camera camera)
        {
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.gameObject == badge || !camera.DrawsLayer(r.gameObject.layer))
                    continue;
                _renderers.Add(r);
                foreach (var m in r.materials)
                    _alpha.TryAdd(m, m.color.a);
            }
        }

        /// <summary>From the eye to the nearest point of the car's drawn body; 0 inside it.</summary>
        public float DistanceFrom(Vector3 eye)
        {
            var best = float.MaxValue;
            var any = false;
            Bounds box = default;
            foreach (var r in _renderers)
            {
                if (!r.Alive || !r.gameObject.activeInHierarchy)
                    continue;
                if (!any)
                    box = r.bounds;
                else
                    box.Encapsulate(r.bounds);
                any = true;
            }
            if (!any)
                return best;
            var nearest = Vector3.Clamp(eye, box.min, box.max);
            return Vector3.Distance(eye, nearest);
        }

        public void Show(float visibility)
        {
            if (visibility == _shown)
                return;
            _shown = visibility;
            foreach (var (material, alpha) in _alpha)
                material.color = material.color with { a = alpha * visibility };
            foreach (var r in _renderers)
                r.enabled = visibility > 0f;
        }
    }
}
