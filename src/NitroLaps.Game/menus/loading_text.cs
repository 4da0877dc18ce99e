using System.Collections;
using System.Globalization;
using System.Numerics;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Menus;

/// <summary>
/// The loading screen: loads a scene in the background behind a bar, and holds a finished load at "99%" for
/// <see cref="HoldFrames"/> frames before letting it replace the current scene.
/// </summary>
public class loading_text : Behaviour
{
    public const int HoldFrames = 15;

    public Text? loading_string;
    public List<GameObject> objs = new();
    public Text? percentage_loaded;
    public Image? loading_bar;
    public GameObject? bullet;
    public int changer, looper;
    public bool loaded;

    /// <summary>Frames spent holding at "99%".</summary>
    public int counter;

    public GameObject? ads_obj;

    /// <summary>The next button was pressed after loading finished.</summary>
    public bool next_pressed;

    protected override void OnEnable()
    {
        loaded = false;
        foreach (var o in objs)
            o.SetActive(false);
    }

    protected override void Start()
    {
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        PlaceBullet(Screen.width / 2 - Screen.width);
    }

    protected override void Update()
    {
        looper++;
        if (looper < 8)
            return;
        changer++;
        looper = 0;
        if (!loaded && loading_string is not null)
        {
            loading_string.text = (changer % 3) switch
            {
                0 => ".",
                1 => "..",
                _ => "...",
            };
        }
    }

    public void start_loading(string scene_name) => StartRoutine(Load(scene_name));

    /// <summary>Loads the active scene again (restarting a race).</summary>
    public void start_loading_loaded() => start_loading(SceneManager.ActiveScene.Name);

    public void onlick_next_pressed()
    {
        if (loaded)
            next_pressed = true;
    }

    private IEnumerator Load(string sceneName)
    {
        yield return null;
        var load = SceneManager.LoadSceneAsync(sceneName);
        load.allowSceneActivation = false;
        while (!load.isDone && !loaded)
        {
            var p = load.progress;
            var q = Math.Clamp(p / 0.9f, 0f, 1f);
            if (loading_bar is not null)
                loading_bar.fillAmount = p;
            PlaceBullet(Screen.width * p - Screen.width / 2f);
            if (p >= 0.75f && GetComponent<BannerHandlerScript>() is { } watcher)
                watcher.CanDoCHeck = false;
            if (p != 0.9f)
                ShowPercent(((int)(q * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
            else if (counter >= HoldFrames)
            {
                loaded = true;
                if (loading_bar is not null)
                    loading_bar.fillAmount = 1f;
                PlaceBullet(Screen.width / 2f);
                load.allowSceneActivation = true;
            }
            else
            {
                if (loading_bar is not null)
                    loading_bar.fillAmount = 0.98f;
                counter++;
                ShowPercent("99%");
            }
            yield return null;
        }
    }

    private void ShowPercent(string text)
    {
        if (percentage_loaded is not null)
            percentage_loaded.text = text;
    }

    /// <summary>
    /// The marker's position is given in screen pixels from the bar's centre (the bar spans the screen width);
    /// the widget layout works in reference pixels, so it is scaled back.
    /// </summary>
    private void PlaceBullet(float screenX)
    {
        if (bullet?.GetComponent<RectTransform>() is not { } rect)
            return;
        var scale = Screen.Of(gameObject.Host).UIScale;
        rect.visualOffset = new Vector2(scale > 0f ? screenX / scale : screenX, rect.visualOffset.Y);
    }
}
