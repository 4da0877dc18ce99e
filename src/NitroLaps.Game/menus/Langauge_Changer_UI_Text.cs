using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Menus;

/// <summary>
/// Shows a fixed interface text in the player's language. The label's own text, as first shown, is the key;
/// each time the label is shown it takes the current language's text for that key.
/// </summary>
public sealed class Langauge_Changer_UI_Text : Behaviour
{
    /// <summary>The saved key (the label's text when first shown).</summary>
    public string temp = "";

    /// <summary>True once the key has been saved.</summary>
    public bool save_orignal_word;

    /// <summary>The label; its own text widget unless set.</summary>
    public Text? text;

    // What this component last wrote, to tell a text the game wrote since (a toggle's "OFF") from our own.
    private string? _written;

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        translate();
    }

    // A label the game rewrites (an on/off caption) follows the language too, without waiting to be shown again.
    protected override void LateUpdate()
    {
        if (text is not null && save_orignal_word && text.text != _written)
            translate();
    }

    /// <summary>Saves the key if needed and shows the current language's text for it.</summary>
    public void translate()
    {
        if (text is null)
            return;
        if (!save_orignal_word || (_written is not null && text.text != _written))
        {
            temp = text.text;
            save_orignal_word = true;
        }
        if (Language_Changer_Manager.Instance is { Alive: true } manager && IsWords(temp))
            text.text = manager.GetText(temp);
        _written = text.text;
    }

    /// <summary>Numbers (a level button's "12") are the same in every language.</summary>
    public static bool IsWords(string s) => s.Any(char.IsLetter);
}
