namespace NitroLaps.Game.Promo;

/// <summary>
/// The primary server's twin of <see cref="remote_more_games_global"/>: the same more-games link from its own
/// account table, fetched again on a scene load only while its last request failed.
/// </summary>
public class remote_more_games : remote_more_games_global
{
    /// <summary>Base address of the primary server; empty means no feed.</summary>
    public string primary_url = "";

    protected override string ServerUrl => primary_url;

    protected override bool FetchAgainOnSceneLoad => LastRequestFailed;
}
