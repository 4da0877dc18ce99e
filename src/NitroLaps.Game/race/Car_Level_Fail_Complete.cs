using NitroLaps.Engine.Core;
using NitroLaps.Engine.Physics;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// Finish and fail handling for a car that ends its race itself: a "win" or "lose" volume or collider decides
/// the result, and touching any trigger volume stops the car's engine.
/// </summary>
public class Car_Level_Fail_Complete : Behaviour
{
    public GameManager? game_manager;

    protected override void Start() =>
        game_manager = GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<GameManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.gameObject.tag)
        {
            case Tags.win:
                Win();
                break;
            case Tags.lose:
                Lose();
                break;
        }
        (GetComponent<VehicleController>() ?? gameObject.GetComponentInParent<VehicleController>())?.kill_engine();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        switch (collision.gameObject.tag)
        {
            case Tags.win:
                Win();
                break;
            case Tags.lose:
                var box = GetComponent<BoxCollider>();
                if (box is not null)
                    box.enabled = false;
                Lose();
                break;
        }
    }

    private void Win()
    {
        if (game_manager is not null)
            game_manager.is_game_status = true;
        GameObject.FindWithTag(Tags.env)?.GetComponent<Level_Start_Position>()?.start_Fireworks();
        game_manager?.call_game_end();
    }

    private void Lose()
    {
        if (game_manager is null)
            return;
        game_manager.is_game_status = false;
        game_manager.call_game_end();
    }
}
