using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Race;

/// <summary>A numbered place along the track for the older lap system; its object must be named <see cref="ObjectName"/>.</summary>
public class position_sensor : Behaviour
{
    public const string ObjectName = "PositionSensor";

    /// <summary>0 at the start line, rising in driving order; several sensors may share a number.</summary>
    public int positionnumber;
}
