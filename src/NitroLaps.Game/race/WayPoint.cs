using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Physics;

namespace NitroLaps.Game.Race;

/// <summary>Who hears about a car entering a checkpoint: the checkpoint's id and the car's object.</summary>
public delegate void CarStatusDelegate(int wayPoint_ID, object car);

/// <summary>A checkpoint: a trigger volume across the road, facing the driving direction, numbered in driving order.</summary>
public class WayPoint : Behaviour
{
    /// <summary>Position of this checkpoint in the driving order (0 is the start line).</summary>
    public int id;

    private static readonly HostSlot<CarStatusDelegate?> StatusChange = new(() => null);

    /// <summary>One subscriber list for every checkpoint of the race.</summary>
    public static event CarStatusDelegate? onStatusChange
    {
        add => StatusChange.Value += value;
        remove => StatusChange.Value -= value;
    }

    public int Id
    {
        get => id;
        set => id = value;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.gameObject;
        if (car.CompareTag(Tags.car))
            StatusChange[gameObject.Host]?.Invoke(Id, car);
    }
}
