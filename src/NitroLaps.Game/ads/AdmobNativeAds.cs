using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Platform;

namespace NitroLaps.Game.Ads;

/// <summary>
/// A panel showing one native ad of ad network A with the game's own widgets. Every element stays invisible until
/// an ad with both its icon and its AdChoices logo has been placed; the ad is registered with its views so the
/// network can track views and clicks.
/// </summary>
public class AdmobNativeAds : Behaviour
{
    public Image? adNativePanel;
    public RawImage? adIcon;
    public RawImage? adChoices;
    public Text? adHeadline;
    public Text? adCallToAction;
    public Text? adAdvertiser;
    public GameObject? adImage;
    public GameObject? Button;
    public GameObject? ads_obj;
    public INativeAd? NativeAd;

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;

    private AdManager? Facade => ads_obj is { Alive: true } host ? host.GetComponent<AdManager>() : null;

    protected override void OnEnable()
    {
        OffMe();
        if (Online)
            ads_obj ??= GameObject.FindWithTag(Tags.ads_obj);
    }

    protected override void Start()
    {
        if (Online)
            Facade?.RequestNativeAd();
    }

    protected override void Update()
    {
        // The façade's flag is consumed by the first panel that sees it.
        if (Facade is not { NativeFound: true } facade)
            return;
        facade.NativeFound = false;
        NativeAd = facade.NativeAd as INativeAd;
        PopulateMe();
    }

    public void OffMe() => Show(false);

    public void OnMe() => Show(true);

    public void PopulateMe()
    {
        if (!Online || NativeAd is not { } ad)
            return;
        var icon = ad.GetIconTexture();
        var logo = ad.GetAdChoicesLogoTexture();
        if (icon is null || logo is null)
            return;
        if (adIcon is not null)
            adIcon.texture = icon;
        if (adChoices is not null)
            adChoices.texture = logo;
        if (adHeadline is not null)
            adHeadline.text = ad.GetHeadlineText();
        if (adAdvertiser is not null)
            adAdvertiser.text = ad.GetAdvertiserText();
        if (adCallToAction is not null)
            adCallToAction.text = ad.GetCallToActionText();
        if (adIcon is not null)
            ad.RegisterIconImageGameObject(adIcon.gameObject);
        if (adChoices is not null)
            ad.RegisterAdChoicesLogoGameObject(adChoices.gameObject);
        if (adHeadline is not null)
            ad.RegisterHeadlineTextGameObject(adHeadline.gameObject);
        if (adCallToAction is not null)
            ad.RegisterCallToActionGameObject(adCallToAction.gameObject);
        if (adAdvertiser is not null)
            ad.RegisterAdvertiserTextGameObject(adAdvertiser.gameObject);
        OnMe();
    }

    private void Show(bool on)
    {
        foreach (Behaviour? element in new Behaviour?[] { adNativePanel, adIcon, adChoices, adHeadline, adCallToAction, adAdvertiser })
        {
            if (element is not null)
                element.enabled = on;
        }
        Button?.SetActive(on);
        adImage?.SetActive(on);
    }
}
