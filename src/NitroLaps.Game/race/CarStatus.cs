using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Race;

/// <summary>
/// Race status of one car: its identity in the race, its countdown cameras, and putting it back on the track.
/// </summary>
public class CarStatus : Behaviour
{
    /// <summary>Shown on the HUD's rank list.</summary>
    public new string name = "";

    public bool _is_AI_Car;
    public bool _is_Player_Car;

    /// <summary>0 for the player; AI cars get 1, 2, … at spawn.</summary>
    public int car_Id;

    /// <summary>The countdown cameras on this car.</summary>
    public List<GameObject> animation_Cameras = new();

    /// <summary>The player's current rank, 0-based.</summary>
    public int car_Position;

    /// <summary>The last checkpoint this (non-AI) car entered.</summary>
    public Transform? temp;

    /// <summary>Lifts the car 3 units above its last checkpoint (or itself), level and facing the driving direction.</summary>
    public void Reset_In_Middle()
    {
        var yaw = temp is not null ? temp.eulerAngles.Y : transform.eulerAngles.Y;
        var from = temp is not null ? temp.position : transform.position;
        transform.rotation = EulerMath.FromEuler(0f, yaw, 0f);
        transform.position = from + new System.Numerics.Vector3(0f, 3f, 0f);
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
