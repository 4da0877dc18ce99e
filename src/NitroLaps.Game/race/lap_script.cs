using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Race;

/// <summary>
/// The older lap system's lap display: the player's lap out of the total, then "Finished"; counts the computer
/// cars that finished first and reports the player's place once as "RaceFinished".
/// </summary>
public class lap_script : Behaviour
{
    public const string FinishedText = "Finished";

    public player_pos_gui? PlayerCar;
    public List<Computer_Car_Script?> ComputerCars = new();
    public Text? lapDisplay;
    public int numberOfLaps = 3;
    public int initialFontSize;
    public int finishedFontSize = 10;

    /// <summary>Starts at 1 and gains one for every computer car that finished first, and one more at the player's finish.</summary>
    public int positionfinished = 1;

    public bool hasfinished;
    public bool useCs;
    public GameObject? CsObject;
    public bool hasSentCsInfo;

    protected override void Start()
    {
        if (GameObject.Find(storage.ObjectName)?.GetComponent<storage>() is { } store)
            ComputerCars = store.allcomputercars;
        if (lapDisplay is not null)
            initialFontSize = (int)lapDisplay.fontSize;
    }

    protected override void Update()
    {
        if (PlayerCar is null)
            return;
        if (PlayerCar.currentlap > numberOfLaps)
        {
            if (!hasfinished)
                positionfinished++;
            Show(FinishedText, finishedFontSize);
            hasfinished = true;
            if (useCs && !hasSentCsInfo)
            {
                CsObject?.BroadcastMessage(Messages.RaceFinished, positionfinished);
                hasSentCsInfo = true;
            }
            return;
        }
        Show(PlayerCar.currentlap.ToString(CultureInfo.InvariantCulture) + "/" + numberOfLaps.ToString(CultureInfo.InvariantCulture), initialFontSize);
        foreach (var car in ComputerCars)
        {
            if (car is { hasbeenaddedtofinishingposition: false } && car.currentlap > numberOfLaps)
            {
                positionfinished++;
                car.hasbeenaddedtofinishingposition = true;
            }
        }
    }

    private void Show(string text, int size)
    {
        if (lapDisplay is null)
            return;
        lapDisplay.text = text;
        lapDisplay.fontSize = size;
    }
}
