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
    private readonly Dictionary<GameObject, CarView> _looks = new();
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
        var view = new View(eye, Quaternion.Inverse(transform.rotation), MathF.Tan(_camera.fieldOfView * 0.5f * MathF.PI / 180f));
        GameObject.FindGameObjectsWithTag(Tags.car, _cars);
        var own = GetComponent<ChaseCamera>()?.target ?? Minimap_Cam_Script.PlayerCarAmong(_cars);
        foreach (var car in _cars)
        {
            if (!_looks.TryGetValue(car, out var seen))
                _looks[car] = seen = new CarView(car);
            var status = seen.Status();
            var visibility = 1f;
            if (car != own)
            {
                var look = seen.Look ??= new RivalLook(car, status?.positionStatusShower, _camera);
                if (drawing)
                {
                    // Most rivals are far from the camera: a cheap bound on their distance settles those.
                    visibility = Visibility(look.AtLeast(eye) - BoundSlack);
                    if (!(visibility >= 1f))
                        visibility = Visibility(look.DistanceFrom(eye));
                }
                look.Show(visibility);
            }
            if (status?.positionStatusShower is not { } badge)
                continue;
            if (drawing)
                // A badge floating over a car that is fading out would be all that is left of it.
                SizeBadge(badge, seen, visibility >= 1f, view);
            else
                RestoreBadge(badge, seen);
        }
        _cars.Clear();
        ForgetDestroyedCars();
    }

    /// <summary>Metres taken off the distance bound: far more than its rounding could ever be off.</summary>
    private const float BoundSlack = 0.25f;

    /// <summary>The camera's place and turn for this frame, and its half-height slope: the same for every badge.</summary>
    private readonly record struct View(Vector3 Eye, Quaternion Inverse, float TanHalfHeight)
    {
        /// <summary>Distance in front of the camera along its view axis (negative behind it).</summary>
        public float Depth(Vector3 world) => Vector3.Transform(world - Eye, Inverse).Z;
    }

    /// <summary>1 far enough away, 0 too close to draw, in between while it closes in.</summary>
    public float Visibility(float distance) =>
        Math.Clamp((distance - hide_within) / Math.Max(1e-3f, fade_from - hide_within), 0f, 1f);

    private void SizeBadge(GameObject badge, CarView seen, bool carClear, View view)
    {
        var renderer = Kept(ref seen.BadgeRenderer, badge);
        var size = Kept(ref seen.BadgeFilter, badge)?.mesh?.bounds.size.Y ?? 0f;
        if (renderer is null || size <= 0f)
            return;
        var depth = view.Depth(badge.transform.position);
        // At or behind the camera's plane it would only ever be a smear across the view.
        renderer.enabled = carClear && (depth > hide_within || depth < 0f);
        if (depth <= 0f)
            return;
        var viewHeight = 2f * depth * view.TanHalfHeight;
        // The badge's size in the car's own scale; the car is not scaled, so the badge's scale is the one to set.
        var share = size / viewHeight;
        var scale = share > badge_max_share ? badge_max_share / share : 1f;
        SetScale(badge.transform, new Vector3(scale, scale, scale));
    }

    private static void SetScale(Transform badge, Vector3 scale)
    {
        if (badge.localScale != scale)
            badge.localScale = scale;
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

    private static void RestoreBadge(GameObject badge, CarView seen)
    {
        SetScale(badge.transform, Vector3.One);
        if (Kept(ref seen.BadgeRenderer, badge) is { } renderer)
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

    /// <summary>
    /// The first live component of its kind on the object, looked up again only once the one kept has gone or the
    /// object has changed. Components only ever join at the end of an object's list, so one that was first stays
    /// first while it lives; one not found is looked for every time.
    /// </summary>
    private static T? Kept<T>(ref T? kept, GameObject on) where T : Component
    {
        if (kept is not { Alive: true } || kept.gameObject != on)
            kept = on.GetComponent<T>();
        return kept;
    }

    /// <summary>A car seen by the camera: its race status, its badge's parts, and its look once it has been a rival.</summary>
    private sealed class CarView(GameObject car)
    {
        private CarStatus? _status;

        public RivalLook? Look;
        public MeshRenderer? BadgeRenderer;
        public MeshFilter? BadgeFilter;

        public CarStatus? Status() => Kept(ref _status, car);
    }

    /// <summary>The parts of one rival the driving camera draws (not its badge), with their own opacity.</summary>
    private sealed class RivalLook
    {
        private readonly Transform _car;
        private readonly List<MeshRenderer> _renderers = new();
        private readonly List<MeshFilter?> _filters = new();
        private readonly Dictionary<Material, float> _alpha = new();
        private float _shown = 1f;

        public RivalLook(GameObject car, GameObject? badge, Camera camera)
        {
            _car = car.transform;
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.gameObject == badge || !camera.DrawsLayer(r.gameObject.layer))
                    continue;
                _renderers.Add(r);
                _filters.Add(null);
                foreach (var m in r.materials)
                    _alpha.TryAdd(m, m.color.a);
            }
        }

        /// <summary>
        /// At most the distance from the eye to the car's drawn body, found without any part's box: each part lies
        /// within a sphere round the car's origin, from its offsets, its mesh's box and the largest scales on the
        /// way up. 0 for a part that has left the car.
        /// </summary>
        public float AtLeast(Vector3 eye)
        {
            var root = _car;
            var rootScale = 1f;
            for (var t = root; t is not null; t = t.parent)
                rootScale *= LargestScale(t);
            var radius = -1f;
            for (var i = 0; i < _renderers.Count; i++)
            {
                // Parts switched off are counted too: a bound round more parts still holds, and costs no walk up
                // the hierarchy to find out.
                var r = _renderers[i];
                if (!r.Alive)
                    continue;
                var part = r.gameObject;
                var filter = _filters[i];
                _filters[i] = Kept(ref filter, part);
                var mesh = filter?.mesh;
                var reach = mesh is null ? 0f : mesh.bounds.center.Length() + mesh.bounds.extents.Length();
                var t = part.transform;
                var scale = LargestScale(t);
                var offset = t.localPosition.Length();
                for (t = t.parent; t != root; t = t.parent)
                {
                    if (t is null)
                        return 0f;
                    var s = LargestScale(t);
                    offset = s * offset + t.localPosition.Length();
                    scale *= s;
                }
                // A box turned any way stays within its half diagonal times √3 times the largest scale.
                radius = MathF.Max(radius, rootScale * (offset + Sqrt3 * scale * reach));
            }
            if (radius < 0f)
                return float.MaxValue;
            var centre = root.position;
            var nearest = Vector3.Clamp(eye, centre - new Vector3(radius), centre + new Vector3(radius));
            return Vector3.Distance(eye, nearest);
        }

        private const float Sqrt3 = 1.7320509f;

        private static float LargestScale(Transform t)
        {
            var s = Vector3.Abs(t.localScale);
            return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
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
