using System.Globalization;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>The frame rate over the last half second of real time, written to its text.</summary>
public class HUDFPS : Behaviour
{
    public float updateInterval = 0.5f;
    public Text? text;

    private float _elapsed;
    private int _frames;

    /// <summary>The last rate shown, in frames per second.</summary>
    public float fps { get; private set; }

    protected override void Start() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        _elapsed += Time.RealDeltaTime;
        _frames++;
        if (_elapsed < updateInterval)
            return;
        fps = _frames / _elapsed;
        _elapsed = 0f;
        _frames = 0;
        if (text is not null)
            text.text = fps.ToString("0", CultureInfo.InvariantCulture) + " FPS";
    }
}
