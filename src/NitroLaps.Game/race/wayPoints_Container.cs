using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>A list of checkpoints that numbers itself at its first frame.</summary>
public class wayPoints_Container : Behaviour
{
    public List<GameObject> wayPoints = new();

    protected override void Start() => AssignIdsToPoints();

    public void AssignIdsToPoints() => Number(wayPoints);

    /// <summary>Gives checkpoint i the id i, for i from 1 on; checkpoint 0 keeps its id.</summary>
    internal static void Number(List<GameObject> points)
    {
        for (var i = 1; i < points.Count; i++)
        {
            var point = points[i].GetComponent<WayPoint>();
            if (point is not null)
                point.id = i;
        }
    }
}
