namespace NitroLaps.Game.Hud;

/// <summary>The scene's share action. Only phones have a share sheet; on the desktop it does nothing.</summary>
public static class Share
{
    public const string Subject = "Real awesome game";

    public static void share_game()
    {
    }
}
