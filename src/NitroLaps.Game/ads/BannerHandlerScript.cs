using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Ads;

/// <summary>
/// A panel's watch over the banner slot; the race start switches it off. (The banner watcher itself comes with
/// the advertising screens; this is the switch screens turn.)
/// </summary>
public class BannerHandlerScript : Behaviour
{
    public bool CanDoCHeck = true;

    public void Disable() => CanDoCHeck = false;
}
