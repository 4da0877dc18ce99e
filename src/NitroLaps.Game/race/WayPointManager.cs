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

    // The order the ranking pass hands the ranks out in: car ids, leader first.
    private readonly List<int> _order = new();

    // When each car reached its present standing (a count of reports; 0 = not yet moved off the grid). Cars level
    // on the card keep the order they got there in, so two cars running together do not swap lines at every
    // checkpoint.
    private readonly List<long> _reachedAt = new();
    private long _reports;

    // Each listed car's race status and AI driver (null for a car gone or without one), in the list's order:
    // gathered once a pass rather than once for every rank the pass hands out.
    private readonly List<CarStatus?> _statuses = new();
    private readonly List<AIDriver?> _drivers = new();
    private Comparison<int>? _forCard;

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

        var before = (carPositions[c], laps[c]);
        var finished = false;
        iii = total_WayPoints * (laps[c] + 1);
        // Holds right after an entry of the last checkpoint, so whatever comes next counts the lap.
        if (carPositions[c] == iii)
        {
            laps[c]++;
            GameObject.FindWithTag(Tags.ingamegui)?.GetComponent<IRaceHud>()?.Update_Laps(laps[0]);
            finished = laps[0] == level_Script!.how_Many_Laps && status._is_Player_Car;
        }
        carPositions[c] = wayPoint_Id + laps[c] * total_WayPoints;
        if ((carPositions[c], laps[c]) != before)
            _reachedAt[c] = ++_reports;
        calculateCarPositions();
        Control_AI_Speed();
        // Judged on the standings that count this very crossing of the line, not on those of the checkpoint before.
        if (finished)
            status.End_Game();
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
        _reachedAt.Clear();
        _reachedAt.AddRange(Enumerable.Repeat(0L, total_Cars));
        all_Cars = GameObject.FindGameObjectsWithTag(Tags.car).ToList();
        return true;
    }

    public void calculateCarPositions()
    {
        for (var i = 0; i < carPositions.Count; i++)
            sorted_CarPosition[i] = carPositions[i];
        Sort_It();
    }

    /// <summary>
    /// Ranks the cars, leader first, and hands each rank out as it is settled. At the same progress a car that has
    /// crossed the line (one lap more) is ahead of one still short of it; cars level on both keep the order they
    /// got there in. The player's judged rank follows the tie rule instead (see <see cref="JudgedRank"/>).
    /// </summary>
    public void Sort_It()
    {
        _order.Clear();
        for (var c = 0; c < total_Cars; c++)
            _order.Add(c);
        _order.Sort(_forCard ??= CompareForCard);
        var statuses = GatherStatuses();
        for (var i = 0; i < total_Cars; i++)
        {
            sorted_CarPosition[i] = carPositions[_order[i]];
            Assign(i, statuses);
        }
        foreach (var status in statuses)
        {
            if (status is { _is_Player_Car: true } player && player.car_Id == 0)
                player.car_Position = JudgedRank(0);
        }
    }

    private List<CarStatus?> GatherStatuses()
    {
        _statuses.Clear();
        foreach (var car in all_Cars)
            _statuses.Add(car.Alive ? car.GetComponent<CarStatus>() : null);
        return _statuses;
    }

    private int CompareForCard(int a, int b)
    {
        var byStanding = CompareStanding(b, a);
        if (byStanding != 0)
            return byStanding;
        var byArrival = _reachedAt[a].CompareTo(_reachedAt[b]);
        if (byArrival != 0)
            return byArrival;
        return TieOrder(a).CompareTo(TieOrder(b));
    }

    /// <summary>Positive when car a is further on than car b: more progress, then more laps at the same progress.</summary>
    private int CompareStanding(int a, int b)
    {
        var byProgress = carPositions[a].CompareTo(carPositions[b]);
        return byProgress != 0 ? byProgress : laps[a].CompareTo(laps[b]);
    }

    // The tie rule's order among level cars: the AI cars by id, the player last.
    private static int TieOrder(int c) => c == 0 ? int.MaxValue : c;

    /// <summary>
    /// The rank a car's result is judged on: every car further on is ahead of it, and of the cars really level
    /// with it (same progress, same laps) those the tie rule puts first, so a player level with others takes the
    /// worst of the tied ranks.
    /// </summary>
    public int JudgedRank(int c)
    {
        if (c < 0 || c >= total_Cars)
            return 0;
        var rank = 0;
        for (var other = 0; other < total_Cars; other++)
        {
            if (other == c)
                continue;
            var standing = CompareStanding(other, c);
            if (standing > 0 || (standing == 0 && TieOrder(other) < TieOrder(c)))
                rank++;
        }
        return rank;
    }

    /// <summary>Rank i goes to the car the pass settled there; it shows the rank on its badge and its line.</summary>
    public void Assign_Positions(int i) => Assign(i, GatherStatuses());

    private void Assign(int i, List<CarStatus?> statuses)
    {
        if (i < 0 || i >= _order.Count)
            return;
        var j = _order[i];
        foreach (var status in statuses)
        {
            if (status is not null && status.car_Id == j)
            {
                status.Show_YourPosition(i);
                status.Show_ui_YourPosition(i);
            }
        }
    }

    public void Control_AI_Speed()
    {
        var statuses = GatherStatuses();
        _drivers.Clear();
        foreach (var car in all_Cars)
            _drivers.Add(car.Alive ? car.GetComponent<AIDriver>() : null);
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
            for (var k = 0; k < statuses.Count; k++)
            {
                if (statuses[k] is { } status && status.car_Id == i && _drivers[k] is { } driver)
                    driver.maximum_speed = cap;
            }
        }
    }
}
