using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The settings' graphics row: one button steps through the 3D resolutions ("render_scale"), the other through
/// the frame pacing ("frame_limit"); each caption shows the stored choice, which the window follows at once.
/// </summary>
public class GraphicsChoices : Behaviour
{
    public Text? scale_caption;
    public Text? limit_caption;

    protected override void OnEnable() => Show();

    public void next_scale()
    {
        var store = gameObject.Host.Store;
        store.Save(new SettingsBatch().SetInt(PlayerData.render_scale, GraphicsSettings.Next(GraphicsSettings.ScaleChoices, GraphicsSettings.Scale(store))));
        Show();
    }

    public void next_limit()
    {
        var store = gameObject.Host.Store;
        store.Save(new SettingsBatch().SetInt(PlayerData.frame_limit, GraphicsSettings.Next(GraphicsSettings.LimitChoices, GraphicsSettings.Limit(store))));
        Show();
    }

    private void Show()
    {
        var store = gameObject.Host.Store;
        if (scale_caption is not null)
            scale_caption.text = GraphicsSettings.ScaleCaption(GraphicsSettings.Scale(store));
        if (limit_caption is not null)
            limit_caption.text = GraphicsSettings.LimitCaption(GraphicsSettings.Limit(store));
    }
}
