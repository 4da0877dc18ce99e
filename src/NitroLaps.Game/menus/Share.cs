using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Menus;

/// <summary>The scene's share action: hands the game's title and store link to the phone's share sheet.</summary>
public static class Share
{
    public const string Title = "Nitro Laps";
    public const string Subject = "Real awesome game";
    public const string TextPrefix = "Try this game as a challenge ";

    /// <summary>Only Android builds share; elsewhere this does nothing.</summary>
    public static void share_game()
    {
        if (Application.platform != PlatformKind.Android)
            return;
        Log.Dev("share call start");
        Platforms.ShareSheet.share(Title, Subject, TextPrefix + links.rate_us_link);
        Log.Dev("share call end");
    }
}
