using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Development overlay: prints the current choices on start and offers three buttons (open the car selection,
/// load the previous or next test scene) while the car selection is not flagged. Release builds get nothing.
/// </summary>
public class test_weapon_selection : Behaviour
{
    public const string SelectCaption = "select_weapon_selection";
    public const string PrevCaption = "load_prev scene";
    public const string NextCaption = "next scene";

    public GameObject? weapon_sel_menu;

    /// <summary>The overlay's own canvas with the three buttons; null in release builds.</summary>
    public GameObject? overlay;

    protected override void Start()
    {
        if (!Application.isDevelopmentBuild)
            return;
        var choices = game_data.Instance;
        Log.Dev("Weapon no = " + Number(choices.ist_weapon_no));
        Log.Dev("clip size = " + Number(choices.ist_clip_size));
        Log.Dev("damage = " + Number(choices.ist_damage_value));
        Log.Dev("zoom = " + Number(choices.zoom));

        overlay = new GameObject("test overlay");
        overlay.AddComponent(new Canvas { sortOrder = 100 });
        overlay.AddComponent<RectTransform>().Stretch();
        AddButton(SelectCaption, 0f, () => weapon_sel_menu?.SetActive(true));
        AddButton(PrevCaption, 150f, () => LoadIfThere("weapon_selection"));
        AddButton(NextCaption, 250f, () => LoadIfThere("test_weapon_selection"));
        overlay.SetActive(!weapon_selection.is_weapon_selection);
    }

    protected override void Update() => overlay?.SetActive(!weapon_selection.is_weapon_selection);

    protected override void OnDestroy() => Destroy(overlay);

    // The test scenes are not part of every build: asking for a missing one is logged, not thrown.
    private static void LoadIfThere(string scene)
    {
        if (EngineHost.Current.Scenes.IsRegistered(scene))
            SceneManager.LoadScene(scene);
        else
            Log.Dev($"scene '{scene}' is not in this build");
    }

    private void AddButton(string caption, float y, Action onClick)
    {
        var go = new GameObject(caption);
        go.transform.SetParent(overlay!.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().SetRect(0f, y, 100f, 100f);
        var face = go.AddComponent(new Image { color = new Color(0.2f, 0.2f, 0.25f, 0.9f) });
        var button = go.AddComponent(new Button { targetGraphic = face });
        button.onClick.AddListener(onClick);
        var label = new GameObject("caption");
        label.transform.SetParent(go.transform, worldPositionStays: false);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new Text { text = caption, fontSize = 14f, color = Color.White, alignment = TextAnchor.MiddleCenter });
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
