using System.Numerics;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// The older lap system's per-car tracker: every frame the car works out its race position against its rivals,
/// its lap from the start-line crossings between the nearest sensors, and how far it is through the current
/// span of sensors. The player's and the computer cars' trackers differ only in whom they race and what they show.
/// </summary>
public abstract class LapTracker : Behaviour
{
    /// <summary>Cars ahead of this one; 0 = leading.</summary>
    public int raceposition;

    public int positionn;
    public int lastposition;
    public List<GameObject> positionobjectarray = new();
    public GameObject? closest;
    public position_sensor? script;
    public int currentlap = 1;

    /// <summary>Backward crossings of the start line not yet paid back by a forward one.</summary>
    public int numbergoneback;

    /// <summary>The highest sensor number of the track.</summary>
    public int numberofpositions;

    /// <summary>Progress through the current span of sensors, percent.</summary>
    public float positionpercenage;

    /// <summary>Laps counted with the backward crossings paid back: what the race position compares.</summary>
    public int NetLaps => currentlap - numbergoneback;

    /// <summary>The other cars this tracker ranks itself against.</summary>
    protected abstract IEnumerable<LapTracker?> Rivals();

    protected abstract void ShowPosition();

    protected override void Start()
    {
        positionobjectarray.Clear();
        foreach (var sensor in GameObject.FindObjectsOfType<position_sensor>())
        {
            if (sensor.gameObject.name == position_sensor.ObjectName)
                positionobjectarray.Add(sensor.gameObject);
        }
    }

    protected override void Update()
    {
        raceposition = Rivals().Count(IsAhead);
        CountLaps();
        closest = Nearest(_ => true);
        script = closest?.GetComponent<position_sensor>();
        if (script is not null)
            MeasureSpan(script.positionnumber);
        ShowPosition();
    }

    /// <summary>Whether the other car is ahead: more net laps, or as many and a later sensor, or both and further through the span.</summary>
    public bool IsAhead(LapTracker? other)
    {
        if (other is null || other == this)
            return false;
        if (other.NetLaps != NetLaps)
            return other.NetLaps > NetLaps;
        if (other.positionn != positionn)
            return other.positionn > positionn;
        return other.positionpercenage > positionpercenage;
    }

    /// <summary>From the sensor nearest last frame: a step from the highest number to 0 gains a lap unless a backward crossing is owed.</summary>
    private void CountLaps()
    {
        if (closest is null || closest.GetComponent<position_sensor>() is not { } last)
            return;
        lastposition = positionn;
        positionn = last.positionnumber;
        if (lastposition == numberofpositions && positionn == 0)
        {
            if (numbergoneback < 1)
                currentlap++;
            else
                numbergoneback--;
        }
        else if (lastposition == 0 && positionn == numberofpositions)
        {
            numbergoneback++;
        }
    }

    private void MeasureSpan(int c)
    {
        var n = numberofpositions;
        var next = c >= n ? 0 : c + 1;
        var previous = c <= 0 ? n : c - 1;
        var nextSensor = Nearest(s => s.positionnumber == next);
        var previousSensor = Nearest(s => s.positionnumber == previous);
        if (nextSensor is null || previousSensor is null)
            return;
        var from = previousSensor.transform.position;
        var span = Vector3.Distance(nextSensor.transform.position, from);
        // Two sensors in one place make no span to measure; keep the last value rather than dividing by zero.
        if (span > 0f)
            positionpercenage = Vector3.Distance(from, transform.position) / span * 100f;
    }

    /// <summary>The active sensor at the smallest distance that passes the filter; the first found wins a tie.</summary>
    private GameObject? Nearest(Func<position_sensor, bool> filter)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        var here = transform.position;
        foreach (var go in positionobjectarray)
        {
            if (go is not { Alive: true, activeInHierarchy: true } || go.GetComponent<position_sensor>() is not { } sensor || !filter(sensor))
                continue;
            var d = Vector3.DistanceSquared(go.transform.position, here);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = go;
            }
        }
        return best;
    }
}
