namespace NitroLaps.Game.Promo;

/// <summary>What the race asks of the cross-promotion feed on the ads host.</summary>
public interface ICrossPromoFeed
{
    /// <summary>Checks for more pictures of the custom interstitial.</summary>
    void check_more_inst_images();
}
