using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Race;

/// <summary>
/// The top-down minimap camera: hovers 170 units above the player car, turning with it, and draws the map
/// without fog while the main view keeps it.
/// </summary>
public class Minimap_Cam_Script : Behaviour
{
    public const float Height = 170f;

    public GameObject? player_obj;
    public bool doWeHaveFogInScene;

    private Camera? _camera;

    protected override void OnEnable()
    {
        _camera = GetComponent<Camera>();
        if (_camera is null)
            return;
        _camera.OnPreRender += FogOff;
        _camera.OnPostRender += FogBack;
    }

    protected override void OnDisable()
    {
        if (_camera is null)
            return;
        _camera.OnPreRender -= FogOff;
        _camera.OnPostRender -= FogBack;
    }

    protected override void Start()
    {
        doWeHaveFogInScene = gameObject.scene.Render.fog;
        player_obj = FindPlayerCar();
    }

    protected override void LateUpdate()
    {
        if (player_obj is not { Alive: true })
            return;
        var car = player_obj.transform;
        var p = car.position;
        transform.position = new System.Numerics.Vector3(p.X, p.Y + Height, p.Z);
        transform.eulerAngles = new System.Numerics.Vector3(90f, EulerMath.Yaw(car.rotation), 0f);
    }

    /// <summary>Among all objects tagged "car", the last whose race status marks the player's car.</summary>
    public static GameObject? FindPlayerCar() => PlayerCarAmong(GameObject.FindGameObjectsWithTag(Tags.car));

    /// <summary>Among these cars, the last whose race status marks the player's car.</summary>
    public static GameObject? PlayerCarAmong(IReadOnlyList<GameObject> cars)
    {
        GameObject? found = null;
        for (var i = 0; i < cars.Count; i++)
        {
            if (cars[i].GetComponent<CarStatus>() is { _is_Player_Car: true })
                found = cars[i];
        }
        return found;
    }

    /// <summary>
    /// Notes the scene's fog as it stands just before the map draws, and turns it off. Noted here rather than only at
    /// start: a camera can draw before its component has started (one made in the frame it draws), and turning the
    /// fog "back" to a value never noted would leave it off for the whole race.
    /// </summary>
    private void FogOff(Camera _)
    {
        var render = gameObject.scene.Render;
        doWeHaveFogInScene = render.fog;
        render.fog = false;
    }

    private void FogBack(Camera _) => gameObject.scene.Render.fog = doWeHaveFogInScene;
}
