using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Startup;

/// <summary>
/// The timed loading bar of the startup scene: fills over <see cref="timeToLoad"/> seconds whatever the real
/// progress of the background load, then tells the startup controller to switch scenes.
/// </summary>
public class fake_loading : Behaviour
{
    public Text? PercentageText;
    public float timeToLoad = 5.0f;
    public Image? buttonToLoad;
    public bool canRun = true;
    public float originalTime;
    public preloadingscene? preloadingscene_script;

    protected override void OnEnable()
    {
        if (buttonToLoad is not null)
            AssignImage(buttonToLoad);
        originalTime = timeToLoad;
        timeToLoad = 0f;
    }

    /// <summary>Resets the bar: filled type, empty, running.</summary>
    public void AssignImage(Image image)
    {
        buttonToLoad = image;
        image.type = ImageType.Filled;
        image.fillAmount = 0f;
        canRun = true;
    }

    protected override void Update()
    {
        if (!canRun)
            return;
        timeToLoad += Time.DeltaTime;
        // A bar re-shown before any time passed has no duration; treat it as already full.
        var fill = originalTime > 0f ? timeToLoad / originalTime : 1f;
        if (buttonToLoad is not null)
        {
            buttonToLoad.fillAmount = fill;
            fill = buttonToLoad.fillAmount;
        }
        if (PercentageText is not null)
            PercentageText.text = (int)(Math.Clamp(fill, 0f, 1f) * 100f) + "%";
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }
}
