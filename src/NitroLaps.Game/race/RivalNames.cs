using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>
/// Gives every AI driver of the race a name of its own. Several rivals can be spawned from one car template, and
/// they would all carry its name onto the standings card; in spawn order, a rival whose name is taken already gets
/// the first free one of <see cref="names"/>.
/// </summary>
public class RivalNames : Behaviour
{
    /// <summary>The names the AI drivers go by, in the order they are handed out.</summary>
    public List<string> names = new();

    // After the bootstrapper has spawned the cars (at its creation) and before the first checkpoint report.
    protected override void Start()
    {
        var rivals = GameObject.FindObjectsOfType<CarStatus>()
            .Where(s => s._is_AI_Car)
            .OrderBy(s => s.car_Id)
            .ToList();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rival in rivals)
        {
            if (rival.name.Length == 0 || !taken.Add(rival.name))
            {
                rival.name = FreeName(taken);
                taken.Add(rival.name);
            }
        }
    }

    private string FreeName(HashSet<string> taken)
    {
        foreach (var n in names)
        {
            if (!taken.Contains(n))
                return n;
        }
        // More rivals than names: number the first name on.
        var first = names.Count > 0 ? names[0] : "Rival";
        for (var k = 2; ; k++)
        {
            var numbered = first + " " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!taken.Contains(numbered))
                return numbered;
        }
    }
}
