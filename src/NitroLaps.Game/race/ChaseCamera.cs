using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The driving camera: sits behind and above the player's car, looking a little ahead of it, and follows with a
/// spring so turns and bumps feel smooth rather than rigid.
/// </summary>
public class ChaseCamera : Behaviour
{
    public float distance = 7.5f;
    public float height = 2.8f;
    public float lookAhead = 4f;
    public float lookHeight = 1.1f;

    /// <summary>How quickly the camera catches up, per second (higher is stiffer).</summary>
    public float stiffness = 6f;

    public GameObject? target;

    private bool _placed;

    protected override void LateUpdate()
    {
        if (target is not { Alive: true })
        {
            target = Minimap_Cam_Script.FindPlayerCar();
            _placed = false;
            if (target is null)
                return;
        }

        var car = target.transform;
        // Follow the car's heading only (not its pitch or roll) so a bump doesn't shake the view.
        var yaw = EulerMath.Yaw(car.rotation) * MathF.PI / 180f;
        var flatForward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var wanted = car.position - flatForward * distance + Vector3.UnitY * height;
        // Real time, so the view stays smooth in slow motion and holds still while paused.
        var dt = Time.RealDeltaTime;
        if (!_placed || dt <= 0f)
        {
            transform.position = wanted;
            _placed = true;
        }
        else if (Time.SpeedFactor > 0f)
        {
            var t = 1f - MathF.Exp(-stiffness * dt);
            transform.position = Vector3.Lerp(transform.position, wanted, t);
        }
        transform.LookAt(car.position + flatForward * lookAhead + Vector3.UnitY * lookHeight);
    }
}
