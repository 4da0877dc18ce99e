using NitroLaps.Engine.Core;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Race;

/// <summary>
/// The race's standings keeper: turns checkpoint reports into laps and progress per car, ranks the cars after
/// every report, ends the player's race on its last lap and reins in the AI cars by their lead over the player.
/// </summary>
public class WayPointManager : Behaviour
{
    public int total_Cars;

    /// <summary>Checkpoint count minus one: the progress one lap is worth.</summary>
    public int total_WayPoints;

    /// <summary>Completed laps per car id.</summary>
    public List<int> laps = new();

    /// <summary>Race progress per car id: last checkpoint id + laps × <see cref="total_WayPoints"/>.</summary>
    public List<int> carPositions = new();

    /// <summary>Progress values, highest first.</summary>
    public List<int> sorted_CarPosition = new();

    public List<GameObject> all_Cars = new();
    public Vehicle_LevelScript? level_Script;

    /// <summary>The lap target of the last report.</summary>
    public int iii;

    // Which cars the ranking pass under way has placed already.
    private readonly List<bool> _placed = new();

    protected override void OnEnable() => WayPoint.onStatusChange += UpdateStatus;

    protected override void OnDisable() => WayPoint.onStatusChange -= UpdateStatus;

    protected override void Start()
    {
        if (GameObject.FindWithTag(Tags.env)?.GetComponent<Vehicle_ENV_Script>() is { } env)
            total_WayPoints = env.wayPoints.Count - 1;
    }

    public void UpdateStatus(int wayPoint_Id, object car)
    {
        if (level_Script is null && !BuildLists())
            return;
        if (car is not GameObject carObject || carObject.GetComponent<CarStatus>() is not { } status)
            return;
        var c = status.car_Id;
        // A car the level did not spawn has no place in the lists.
        if (c < 0 || c >= total_Cars)
            return;

        iii = total_WayPoints * (laps[c] + 1);
        // Holds right after an entry of the last checkpoint, so whatever comes next counts the lap.
        if (carPositions[c] == iii)
        {
            laps[c]++;
            GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>()?.Update_Laps(laps[0]);
            if (laps[0] == level_Script!.how_Many_Laps && status._is_Player_Car)
                status.End_Game();
        }
        carPositions[c] = wayPoint_Id + laps[c] * total_WayPoints;
        calculateCarPositions();
        Control_AI_Speed();
    }

    private bool BuildLists()
    {
        level_Script = Vehicle_LevelScript.Find();
        if (level_Script is null)
            return false;
        total_Cars = level_Script.How_Many_AICars.Count + 1;
        carPositions = Enumerable.Repeat(0, total_Cars).ToList();
        sorted_CarPosition = Enumerable.Repeat(0, total_Cars).ToList();
        laps = Enumerable.Repeat(0, total_Cars).ToList();
        _placed.Clear();
        all_Cars = GameObject.FindGameObjectsWithTag(Tags.car).ToList();
        return true;
    }

    public void calculateCarPositions()
    {
        for (var i = 0; i < carPositions.Count; i++)
            sorted_CarPosition[i] = carPositions[i];
        Sort_It();
    }

    /// <summary>Selection sort, highest first; each rank is handed out as soon as it is settled.</summary>
    public void Sort_It()
    {
        EnsurePlacedFlags();
        for (var k = 0; k < _placed.Count; k++)
            _placed[k] = false;
        var sorted = sorted_CarPosition;
        for (var i = 0; i < total_Cars; i++)
        {
            for (var j = i + 1; j < total_Cars; j++)
            {
                if (sorted[i] < sorted[j])
                    (sorted[i], sorted[j]) = (sorted[j], sorted[i]);
            }
            Assign_Positions(i);
        }
    }

    /// <summary>
    /// Rank i goes to a car holding that progress that has no rank yet in this pass: the AI cars of a tie first,
    /// lowest id first, and the player last. So each car of a tie is on a line of its own, and a player level
    /// with others still ends on the worst of the tied ranks.
    /// </summary>
    public void Assign_Positions(int i)
    {
        EnsurePlacedFlags();
        var j = -1;
        for (var c = carPositions.Count - 1; c >= 0; c--)
        {
            if (carPositions[c] == sorted_CarPosition[i] && !_placed[c] && (c > 0 || j < 0))
                j = c;
        }
        if (j < 0)
            return;
        _placed[j] = true;
        foreach (var car in all_Cars)
        {
            if (car.Alive && car.GetComponent<CarStatus>() is { } status && status.car_Id == j)
            {
                status.Show_YourPosition(i);
                status.Show_ui_YourPosition(i);
            }
        }
    }

    private void EnsurePlacedFlags()
    {
        while (_placed.Count < carPositions.Count)
            _placed.Add(false);
    }

    public void Control_AI_Speed()
    {
        for (var i = 1; i < total_Cars; i++)
        {
            var d = carPositions[i] - carPositions[0];
            int cap;
            if (d >= 30)
                cap = 40;
            else if (d >= 2)
                cap = 120;
            else if (-d >= 20)
                cap = 350;
            else
                cap = Rand.Range(150, 300);
            foreach (var car in all_Cars)
            {
                if (car.Alive && car.GetComponent<CarStatus>() is { } status && status.car_Id == i
                    && car.GetComponent<AIDriver>() is { } driver)
                    driver.maximum_speed = cap;
            }
        }
    }
}
