namespace NitroLaps.Game.Promo;

/// <summary>What analytics asks of the cross-promotion feed on the ads host: the account its event names begin with.</summary>
public interface IFeedAccount
{
    /// <summary>The account's short lower-case name; empty when the account code lies outside the account table.</summary>
    string account_name_is { get; }
}
