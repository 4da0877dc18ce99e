/*
 * Counts total_time down against a fixed real-time deadline. Enabling sets that deadline, each
 * update redraws the ring and seconds from it, and expiry hides the object.
 */
using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Promo;

/// <summary>The countdown over the custom interstitial: a ring that empties and the seconds left, in real time.</summary>
public class timer_counter : Behaviour
{
    public float total_time = 5f;
    public float max_time;
    public float end_time;
    public Image? filling_image;
    public Text? counter_text;

    protected override void OnEnable()
    {
        max_time = total_time;
        end_time = Time.RealTime + total_time;
        filling_image = GetComponent<Image>();
    }

    protected override void Update()
    {
        // Tests the value from the previous update, so the empty ring is drawn before the object
        // hides.
        if (total_time <= 0f)
        {
            gameObject.SetActive(false);
            total_time = max_time;
            return;
        }
        total_time = end_time - Time.RealTime;
        if (filling_image is not null)
            filling_image.fillAmount = max_time > 0f ? Math.Clamp(total_time / max_time, 0f, 1f) : 0f;
        // Shows only the seconds within the minute: 65 left reads 5.
        if (counter_text is not null)
            counter_text.text = MathF.Round(Math.Max(0f, total_time) % 60f).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Restores the full duration for the next OnEnable, even when hidden midway.
    /// </summary>
    protected override void OnDisable() => total_time = max_time;
}
