using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Race;
using NitroLaps.Game.Vehicle;

namespace NitroLaps.Game.Hud;

/// <summary>The player's speed in whole km/h, from the car's own speed every frame.</summary>
public class Speedometer : Behaviour
{
    public Text? speed_text;

    private VehicleController? _car;

    protected override void LateUpdate()
    {
        if (_car is not { Alive: true })
            _car = Minimap_Cam_Script.FindPlayerCar()?.GetComponent<VehicleController>();
        if (speed_text is not null)
            speed_text.text = Reading(_car?.speed_kmh ?? 0f);
    }

    /// <summary>Whole km/h, rounded; a car rolling back still reads as a speed.</summary>
    public static string Reading(float kmh) =>
        ((int)MathF.Round(MathF.Abs(kmh), MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
}
