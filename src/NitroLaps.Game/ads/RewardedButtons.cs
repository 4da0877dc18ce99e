using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Ads;

/// <summary>A rewarded-video button whose reward a network grants once it confirms the video was watched.</summary>
public interface IRewardVideoButton
{
    void VideoAdCompleted();
}

/// <summary>The one confirmation path both networks share.</summary>
public static class PendingReward
{
    /// <summary>
    /// Grants the reward pending on the façade and clears it. A button destroyed since its press (a scene change)
    /// is no longer there to be paid.
    /// </summary>
    public static void Grant(AdManager? facade)
    {
        if (facade?.DoubleCoinsButtonObj is not { } button)
            return;
        facade.DoubleCoinsButtonObj = null;
        if (button.Alive)
            button.GetComponent<IRewardVideoButton>()?.VideoAdCompleted();
    }
}
