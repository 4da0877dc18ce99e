/*
 * Connects the façade to ad network B by translating each UnityPlacement into the id string
 * configured on this component and handing that id to the network. InitializeUnityAds registers
 * the component as a listener and then starts the network, whose results come back through
 * OnVideoFinished and end in PendingReward.Grant.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Ads;

/// <summary>
/// Ad network B beside the façade on the ads host: its initialisation, its placements and the listener whose
/// "finished" result, for any placement, pays the reward pending on the façade.
/// </summary>
public class UnityAds : Behaviour, IUnityPlacements, IAdNetworkBListener
{
    public bool TestingMode;
    public string GameId = "";
    public string InitPlacementId_MainMenu = "";
    public string InitPlacementId_LevelStart = "";
    public string InitPlacementId_GameEnd = "";
    public string RewardVideoPlacementId_LevelEnd = "";
    public string RewardVideoPlacementId_NotEnoughCoins = "";

    private static IAdNetworkB Network => Platforms.AdNetworkB;

    public void InitializeUnityAds()
    {
        // Overwrites whatever was configured, so test mode depends on the build alone.
        TestingMode = gameObject.Host.Application.IsDevelopmentBuild;
        // Registered before Initialize so that callbacks raised during start-up already find this
        // listener.
        Network.AddListener(this);
        Network.Initialize(GameId, TestingMode);
    }

    public bool IsPlacementReady(string placementId) => Network.IsReady(placementId);

    public bool IsPlacementReady(UnityPlacement placement) => IsPlacementReady(PlacementId(placement));

    public void Show(UnityPlacement placement) => Network.Show(PlacementId(placement));

    /// <summary>
    /// The last arm takes every value not named above, so a new UnityPlacement member uses the
    /// not-enough-coins id until it gets its own arm.
    /// </summary>
    public string PlacementId(UnityPlacement placement) => placement switch
    {
        UnityPlacement.MainMenuInterstitial => InitPlacementId_MainMenu,
        UnityPlacement.LevelStartInterstitial => InitPlacementId_LevelStart,
        UnityPlacement.GameEndInterstitial => InitPlacementId_GameEnd,
        UnityPlacement.LevelEndReward => RewardVideoPlacementId_LevelEnd,
        _ => RewardVideoPlacementId_NotEnoughCoins,
    };

    public void OnVideoFinished(string placementId, ShowResult result)
    {
        // Any other result leaves the button pending on the façade.
        if (result == ShowResult.Finished)
            PendingReward.Grant(GetComponent<AdManager>());
    }

    public void OnPlacementReady(string placementId)
    {
    }

    public void OnError(string message)
    {
    }

    public void OnVideoStarted(string placementId)
    {
    }
}
