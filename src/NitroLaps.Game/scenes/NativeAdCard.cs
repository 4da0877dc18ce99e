using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Scenes;

/// <summary>
/// The card that lays out ad network A's native ad with the game's own widgets: the "AD" mark and the AdChoices logo
/// along its top, the advertiser's icon beside the headline, the advertiser's name, and the call to action on a
/// button. Every part stays hidden until an ad has been placed in it.
/// </summary>
public static class NativeAdCard
{
    public const float Width = 300, Height = 296;

    public static AdmobNativeAds Build(GameObject parent, float x, float y)
    {
        var node = UiKit.Node(parent, "native ad", x, y, Width, Height);
        var background = UiKit.Panel(node, "native ad background", 0, 0, Width, Height, UiKit.Card, corner: 24);
        background.raycastTarget = false;

        var mark = UiKit.Node(node, "native ad mark", 16, 14, 40, 22);
        HouseAdsLayout.AdMark(mark, 0, 0, small: true);
        var adChoices = UiKit.Node(node, "native ad choices", Width - 40, 14, 24, 24).AddComponent(new RawImage());
        var icon = UiKit.Node(node, "native ad icon", 16, 52, 96, 96).AddComponent(new RawImage());
        var headline = UiKit.Label(node, "", 126, 52, Width - 142, 96, 21, UiKit.Ink, TextAnchor.MiddleLeft, bold: true,
            name: "native ad headline", translate: false);
        var advertiser = UiKit.Label(node, "", 16, 158, Width - 32, 40, 18, UiKit.SoftInk, TextAnchor.MiddleLeft,
            name: "native ad advertiser", translate: false);

        // The network follows clicks on the views registered with the ad; keyboard focus stays with the screen's own
        // buttons, so Enter never opens an ad by accident.
        var action = UiKit.Button(node, "", 16, 216, Width - 32, 60, () => { }, primary: true, name: "native ad button", translate: false);
        action.navigable = false;
        action.preferredFocus = false;
        var callToAction = action.GetComponentInChildren<Text>(includeInactive: true)!;

        var panel = node.AddComponent(new AdmobNativeAds
        {
            adNativePanel = background,
            adIcon = icon,
            adChoices = adChoices,
            adHeadline = headline,
            adCallToAction = callToAction,
            adAdvertiser = advertiser,
            adImage = mark,
            Button = action.gameObject,
        });
        panel.OffMe();
        return panel;
    }
}
