namespace NitroLaps.Engine.Core;

/// <summary>
/// The game's log. Every line goes to the host's sinks (a log file in the data folder, and the console in
/// development builds). Tests read <see cref="EngineHost.LogLines"/>.
/// </summary>
public static class Log
{
    public static void Info(string line) => EngineHost.CurrentOrNull?.WriteLog("info", line);

    public static void Warning(string line) => EngineHost.CurrentOrNull?.WriteLog("warn", line);

    public static void Error(string line) => EngineHost.CurrentOrNull?.WriteLog("error", line);

    /// <summary>Lines only development builds write (the game is silent otherwise).</summary>
    public static void Dev(string line)
    {
        var host = EngineHost.CurrentOrNull;
        if (host is not null && host.Application.IsDevelopmentBuild)
            host.WriteLog("dev", line);
    }
}
