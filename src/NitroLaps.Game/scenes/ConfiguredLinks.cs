using NitroLaps.Game.Content;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Scenes;

/// <summary>The link table a scene carries, set up from the configured store links.</summary>
internal static class ConfiguredLinks
{
    public static links Table(LinkConfig config) => new()
    {
        platform = config.platform,
        android_app_page = config.android_app_page,
        android_developer_page = config.android_developer_page,
        amazon_app_page = config.amazon_app_page,
        amazon_developer_page = config.amazon_developer_page,
        ios_app_id = config.ios_app_id,
        ios_developer_id = config.ios_developer_id,
    };
}
