using System.Collections;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// Race status of one car: its identity in the race, what the volumes it drives through mean for it, its rank
/// badge and rank-list line, its countdown cameras, and putting it back on the track.
/// </summary>
public class CarStatus : Behaviour
{
    public const float BadgeShownSeconds = 5f;
    public const float BadgeRestSeconds = 20f;
    public const float MinimapIndicatorDelay = 2f;

    /// <summary>Shown on the HUD's rank list.</summary>
    public new string name = "";

    public bool _is_AI_Car;
    public bool _is_Player_Car;

    /// <summary>0 for the player; AI cars get 1, 2, … at spawn.</summary>
    public int car_Id;

    /// <summary>The rank badge above the car (carries a mesh renderer).</summary>
    public GameObject? positionStatusShower;

    /// <summary>The car's marker on the minimap.</summary>
    public GameObject? miniMap_Indicator;

    /// <summary>The badge's hidden look.</summary>
    public Material? transparent;

    /// <summary>The badge's look per rank, 0 = leading.</summary>
    public List<Material> positions = new();

    /// <summary>The countdown cameras on this car.</summary>
    public List<GameObject> animation_Cameras = new();

    /// <summary>The player's current rank, 0-based.</summary>
    public int car_Position;

    /// <summary>The player's rank when the arbiter accepted its end of race (-1 before): what the result was judged on.</summary>
    public int judged_Position = -1;

    /// <summary>The last checkpoint this (non-AI) car entered.</summary>
    public Transform? temp;

    public IRaceHud? gui_script;
    public GameManager? game_manager;
    public Vehicle_LevelScript? Level_Script;

    /// <summary>Whether the badge may show a new rank.</summary>
    public bool can_Show_Pos = true;

    private VehicleController? _controller;
    private int? _groundMask;
    private GameObject? _refreshObject;
    private Button? _refreshButton;
    private Rigidbody? _body;
    private bool _finishPending;

    protected override void Awake()
    {
        Layers.IgnoreLayerCollision(8, 16);
        var hud = GameObject.FindWithTag(Tags.ingamegui);
        gui_script = hud?.GetComponent<IRaceHud>();
        game_manager = hud?.GetComponent<GameManager>();
    }

    protected override void Start()
    {
        _controller = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        Level_Script = Vehicle_LevelScript.Find();
        if (_is_Player_Car)
            StartRoutine(EnableminimapIndicator());
    }

    protected override void Update()
    {
        // Every car writes the one button; the last car of the frame decides.
        if (_controller is not null && RefreshButton() is { } refresh)
            refresh.interactable = Array.IndexOf(_controller.wheels_grounded, true) >= 0;

        if (_body is { Alive: true })
        {
            // From the body's centre: the car's origin sits on the tyres' contact plane, where a ray would start
            // at (or just under) the road and miss it.
            _groundMask ??= Layers.GetMask("Ground");
            var onGround = Physics3D.Raycast(_body.worldCenterOfMass, -Vector3.UnitY, 1f, _groundMask.Value);
            _body.constraints = onGround ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotationY;
        }
    }

    /// <summary>The HUD's reset button, looked up again only when the HUD hands over another object.</summary>
    private Button? RefreshButton()
    {
        var go = gui_script?.RefreshBtn;
        if (go != _refreshObject || (_refreshButton is not null && !_refreshButton.Alive))
        {
            _refreshObject = go;
            _refreshButton = go?.GetComponent<Button>();
        }
        return _refreshButton;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_is_AI_Car)
            return;
        var volume = other.gameObject;
        if (volume.GetComponent<WayPoint>() is not null)
        {
            temp = volume.transform;
            if (car_Id == 0)
                CheckDirection(volume.transform);
        }
        switch (volume.tag)
        {
            case Tags.win:
                // The finish checkpoint standing in the same place may report this car later in this very physics
                // step; the finish is judged once the step's reports are all in, so that crossing counts.
                if (!_finishPending)
                {
                    _finishPending = true;
                    StartRoutine(EndGameAfterStep());
                }
                break;
            case Tags.lose:
                End_Game_Fail();
                break;
            case Tags.Nos_Obj:
                if (_controller is not null)
                    _controller.nos_amount = 100f;
                gui_script?.Make_NOS_Interactable();
                Destroy(volume);
                break;
        }
    }

    /// <summary>
    /// Wrong way is facing more than a right angle away from the checkpoint's driving direction. Angles are compared
    /// the short way round, so a car at 10° through a checkpoint at 350° is going the right way.
    /// </summary>
    private void CheckDirection(Transform checkpoint)
    {
        var panel = gui_script?.Wrong_Direction_Panel;
        if (gui_script is null || panel is null)
            return;
        var wrongWay = YawApart(checkpoint.eulerAngles.Y, transform.eulerAngles.Y) > 90f;
        if (wrongWay && !panel.activeSelf)
            gui_script.Enable_WrongDirectionPanel();
        else if (!wrongWay && panel.activeSelf)
            gui_script.Disable_WrongDirectionPanel();
    }

    /// <summary>How far apart two headings are, the short way round: 0 to 180 degrees.</summary>
    public static float YawApart(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    private IEnumerator EndGameAfterStep()
    {
        yield return WaitForFixedStep.Instance;
        _finishPending = false;
        End_Game();
    }

    /// <summary>The player's finish: slows the game and hands the result, by rank, to the arbiter.</summary>
    public void End_Game()
    {
        if (!_is_Player_Car)
            return;
        Time.SpeedFactor = 0.2f;
        var won = true;
        if (Level_Script?.Level_Type != LevelType.Stunt)
        {
            gui_script?.Set_Position_In_Victory(car_Position);
            won = car_Position == 0;
        }
        if (game_manager is null)
            return;
        RememberJudgedRank();
        game_manager.is_game_status = won;
        game_manager.call_game_end();
    }

    public void End_Game_Fail()
    {
        if (!_is_Player_Car || game_manager is null)
            return;
        RememberJudgedRank();
        game_manager.is_game_status = false;
        game_manager.call_game_end();
    }

    // Only the end the arbiter accepts counts; ranks that change while the result is handed over do not.
    private void RememberJudgedRank()
    {
        if (game_manager is { game_end_called: false })
            judged_Position = car_Position;
    }

    /// <summary>Shows the rank on the badge, at most once every 25 seconds.</summary>
    public void Show_YourPosition(int pos)
    {
        if (_is_Player_Car)
            car_Position = pos;
        if (!can_Show_Pos)
            return;
        can_Show_Pos = false;
        if (pos >= 0 && pos < positions.Count)
            SetBadge(positions[pos]);
        StartRoutine(disable_Position_Image());
    }

    public void Show_ui_YourPosition(int p)
    {
        if (gui_script is not null && p >= 0 && p < gui_script.player_Names.Count)
            gui_script.player_Names[p].text = name;
    }

    public IEnumerator EnableminimapIndicator()
    {
        yield return new WaitForSeconds(MinimapIndicatorDelay);
        miniMap_Indicator?.SetActive(true);
    }

    public IEnumerator disable_Position_Image()
    {
        yield return new WaitForSeconds(BadgeShownSeconds);
        SetBadge(transparent);
        StartRoutine(waittilnexttime());
    }

    public IEnumerator waittilnexttime()
    {
        yield return new WaitForSeconds(BadgeRestSeconds);
        can_Show_Pos = true;
    }

    private void SetBadge(Material? look)
    {
        if (look is not null && positionStatusShower?.GetComponent<MeshRenderer>() is { } renderer)
            renderer.material = look;
    }

    /// <summary>Lifts the car 3 units above its last checkpoint (or itself), level and facing the driving direction.</summary>
    public void Reset_In_Middle()
    {
        var yaw = temp is not null ? temp.eulerAngles.Y : transform.eulerAngles.Y;
        var from = temp is not null ? temp.position : transform.position;
        transform.rotation = EulerMath.FromEuler(0f, yaw, 0f);
        transform.position = from + new Vector3(0f, 3f, 0f);
        var controller = GetComponent<VehicleController>();
        if (controller is not null)
        {
            controller.reset_timer = 0f;
            controller.StopMotion();
        }
    }

    public void Enable_Animation_Camera(int cam_Index)
    {
        foreach (var cam in animation_Cameras)
            cam.SetActive(false);
        if (cam_Index >= 0 && cam_Index < animation_Cameras.Count)
            animation_Cameras[cam_Index].SetActive(true);
    }

    public void off_Animation_Cam()
    {
        foreach (var cam in animation_Cameras)
            cam.SetActive(false);
    }
}
