using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Ads;

/// <summary>What the banner watcher drives: the maker's own banner in the banner slot.</summary>
public interface ICustomBanner
{
    void on_btn_banner();

    void close_btn_banner();
}

/// <summary>
/// The banner watcher of a screen: every 59 frames (the first check on the 60th) it puts the custom banner up
/// unless an ad network's banner is loaded, and takes it down if one is. Screens that start a race switch it off.
/// </summary>
public class BannerHandlerScript : Behaviour
{
    public ICustomBanner? banner_script;
    public bool CanDoCHeck = true;
    public int count = 60;

    public void Disable() => CanDoCHeck = false;

    protected override void Update()
    {
        if (!CanDoCHeck)
            return;
        if (count <= 1 && banner_script is not null)
        {
            if (AdManager.IsBannerOnScreen)
                banner_script.close_btn_banner();
            else
                banner_script.on_btn_banner();
            count = 60;
        }
        count--;
    }
}
