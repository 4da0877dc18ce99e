using System.Globalization;
using System.Xml;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Content;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Menus;

/// <summary>One language file: its name (for log lines) and its XML text.</summary>
public sealed record LanguageFile(string name, string text)
{
    public const string Folder = "content/lang/";

    /// <summary>Every language file built into the game (content/lang/*.xml), in name order.</summary>
    public static List<LanguageFile> BuiltIn() =>
        ContentFiles.All()
            .Where(n => n.StartsWith(Folder, StringComparison.Ordinal) && n.EndsWith(".xml", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(n => new LanguageFile(n, ContentFiles.ReadText(n["content/".Length..])))
            .ToList();
}

/// <summary>
/// The interface texts of every language, and the player's current one. One manager serves the whole run: it
/// survives scene loads, and a manager built by a later scene removes itself.
/// </summary>
public sealed class Language_Changer_Manager : Behaviour
{
    /// <summary>The language whose texts go through the right-to-left shaper.</summary>
    public const int RightToLeftLanguage = 5;

    private static readonly HostSlot<Language_Changer_Manager?> RunManager = new(() => null);

    public static Language_Changer_Manager? Instance { get => RunManager.Value; set => RunManager.Value = value; }

    public List<LanguageFile> language_files = LanguageFile.BuiltIn();
    public IRightToLeftShaper shaper = new ArabicShaper();

    /// <summary>The language number read from "language_selected" (0 when never chosen).</summary>
    public int current_language;

    // Each language keeps its own table so a key missing in one never shows another's text.
    private readonly Dictionary<int, string> _names = new();
    private readonly Dictionary<int, Dictionary<string, string>> _texts = new();

    /// <summary>Language number → name ("LANG") of every file that loaded.</summary>
    public IReadOnlyDictionary<int, string> languages => _names;

    /// <summary>Puts the run's manager on its own object; call it first when building a scene.</summary>
    public static Language_Changer_Manager Create() =>
        new GameObject(nameof(Language_Changer_Manager)).AddComponent(new Language_Changer_Manager());

    protected override void Awake()
    {
        if (Instance is { Alive: true } && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        language_has_been_changed();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Re-reads the chosen language, reloads every file and re-translates the labels on screen.</summary>
    public void language_has_been_changed()
    {
        current_language = Settings.GetInt(PlayerData.language_selected);
        _names.Clear();
        _texts.Clear();
        foreach (var file in language_files)
            Load(file);
        foreach (var label in GameObject.FindObjectsOfType<Langauge_Changer_UI_Text>())
        {
            if (label.isActiveAndEnabled)
                label.translate();
        }
    }

    /// <summary>The key's text in the current language; the key itself when that language has none.</summary>
    public string GetText(string key)
    {
        if (!_texts.TryGetValue(current_language, out var table) || !table.TryGetValue(key, out var text))
            return key;
        return current_language == RightToLeftLanguage ? shaper.Shape(text) : text;
    }

    /// <summary>A text written in the given language, in the form the screen draws (a language's own name on its button).</summary>
    public static string Displayable(int language, string text) =>
        language == RightToLeftLanguage ? (Instance?.shaper ?? DefaultShaper).Shape(text) : text;

    private static readonly ArabicShaper DefaultShaper = new();

    /// <summary>The key's text in the player's language, or the key itself while there is no translator.</summary>
    public static string Text(string key) => Instance?.GetText(key) ?? key;

    /// <summary>Whether the language has its own text for the key.</summary>
    public bool HasText(int language, string key) => _texts.TryGetValue(language, out var t) && t.ContainsKey(key);

    private void Load(LanguageFile file)
    {
        try
        {
            var (id, name, table) = Parse(file.text);
            if (_texts.ContainsKey(id))
                throw new FormatException($"language ID {id} is already used by another file");
            _names[id] = name;
            _texts[id] = table;
        }
        catch (Exception e) when (e is XmlException or FormatException)
        {
            // A broken file costs only its own language.
            Log.Warning($"Language file '{file.name}' skipped: {e.Message}");
        }
    }

    internal static (int Id, string Name, Dictionary<string, string> Table) Parse(string xml)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };
        using var reader = XmlReader.Create(new StringReader(xml), settings);
        reader.MoveToContent();
        if (reader.NodeType != XmlNodeType.Element || reader.Name != "Language")
            throw new FormatException("the root element is not <Language>");
        if (!int.TryParse(reader.GetAttribute("ID"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            throw new FormatException("the ID attribute is missing or not a whole number");
        var name = reader.GetAttribute("LANG") ?? "";
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (reader.IsEmptyElement)
            return (id, name, table);
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Skip();
                continue;
            }
            var key = reader.GetAttribute("key") ?? throw new FormatException($"<{reader.Name}> has no key attribute");
            var text = reader.ReadElementContentAsString();
            if (!table.TryAdd(key, text))
                throw new FormatException($"the key '{key}' is given twice");
            if (text.Length == 0)
                table.Remove(key); // an empty entry would blank the label; the key's own text stays instead
        }
        reader.ReadEndElement();
        return (id, name, table);
    }
}
