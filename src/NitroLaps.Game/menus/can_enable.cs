using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Menus;

/// <summary>Hides a menu button until the release flag is up, unless it may show before the release date (or changes language).</summary>
public class can_enable : Behaviour
{
    public bool is_language_changer_button;
    public bool can_show_without_date;

    protected override void Start() => Check();

    protected override void OnEnable() => Check();

    private void Check()
    {
        if (can_show_without_date || is_language_changer_button)
            return;
        if (!read_date.dev_release)
            gameObject.SetActive(false);
    }
}
