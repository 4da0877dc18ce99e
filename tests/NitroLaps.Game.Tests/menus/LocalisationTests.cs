/*
 * Checks how the language manager loads XML language files and how labels get and keep their
 * translation. Most tests store a language number, build a scene with a manager and labels, step
 * once and then read the shown texts. The manager is reached through its static Instance, and each
 * label carries a Langauge_Changer_UI_Text that remembers the key to look up. Further tests cover
 * malformed files, a second manager arriving with a later scene, and which labels UiKit marks for
 * translation.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

public class LocalisationTests : SceneTest
{
    /// <summary>
    /// Puts keys and texts into the XML without escaping them, so they must not contain characters
    /// such as &amp; or &lt;, or the file would be skipped as malformed.
    /// </summary>
    private static LanguageFile File(string name, int id, params (string Key, string Text)[] texts) =>
        new(name, $"<Language ID=\"{id}\" LANG=\"{name}\">"
                  + string.Concat(texts.Select(t => $"<Text key=\"{t.Key}\">{t.Text}</Text>"))
                  + "</Language>");

    /// <summary>
    /// The entry for 12 is a trap: a label that shows a number must stay 12 even though the table
    /// offers a text for it.
    /// </summary>
    private static readonly LanguageFile Spanish = File("es-test.xml", 2, ("PLAY", "JUGAR"), ("NEXT", "SIGUIENTE"), ("MUSIC ON", "MÚSICA SÍ"),
        ("MUSIC OFF", "MÚSICA NO"), ("12", "doce"));

    /// <summary>
    /// Holds PLAY only, so any other key shows what happens when the chosen language lacks an
    /// entry.
    /// </summary>
    private static readonly LanguageFile French = File("fr-test.xml", 3, ("PLAY", "JOUER"));

    private Language_Changer_Manager Manager => Language_Changer_Manager.Instance!;

    /// <summary>
    /// The number is stored first because language_has_been_changed takes no argument and has to
    /// read the choice itself. In the other order the labels would be translated to the previous
    /// language.
    /// </summary>
    private void Choose(int language)
    {
        Settings.SetInt(PlayerData.language_selected, language);
        Manager.language_has_been_changed();
    }

    /// <summary>
    /// The text is set before the translating component is added, since that component takes its
    /// key from the text the label shows.
    /// </summary>
    private static Text Label(string text, GameObject? parent = null)
    {
        var go = new GameObject("label " + text);
        if (parent is not null)
            go.transform.SetParent(parent.transform, worldPositionStays: false);
        var label = go.AddComponent(new Text { text = text });
        go.AddComponent(new Langauge_Changer_UI_Text());
        return label;
    }

    /// <summary>
    /// Passing null leaves the manager with its built-in files. Labels are created after the
    /// manager here; the test with the opposite order builds its scene by hand.
    /// </summary>
    private void BuildWith(List<LanguageFile>? files, Action? labels = null)
    {
        Build(_ =>
        {
            var manager = new GameObject("languages").AddComponent(new Language_Changer_Manager());
            if (files is not null)
                manager.language_files = files;
            labels?.Invoke();
        });
        Step();
    }

    /// <summary>
    /// Language 1 shows the key itself, as the keys are the English words. The names are compared
    /// in the order of their numbers, so this also pins 1 to 5 to their languages, and the log
    /// check proves that no built-in file was rejected.
    /// </summary>
    [Theory]
    [InlineData(1, "PLAY")]
    [InlineData(2, "JUGAR")]
    [InlineData(3, "JOUER")]
    [InlineData(4, "SPIELEN")]
    public void The_game_files_give_each_language_its_own_text(int language, string play)
    {
        Store.SetInt(PlayerData.language_selected, language);
        BuildWith(null);

        Assert.Equal(play, Manager.GetText("PLAY"));
        Assert.Equal(["English", "Español", "Français", "Deutsch", "العربية"], Manager.languages.OrderBy(l => l.Key).Select(l => l.Value));
        Assert.DoesNotContain(Engine.LogLines, l => l.Contains("skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shaping replaces each letter by its joined form, and those forms lie in the range FE70 to
    /// FEFF, so one unshaped letter fails the check. Spaces are left out because they keep their
    /// ordinary code. The expected text is the file's raw text put through ArabicShaper, and a
    /// number must come back unshaped.
    /// </summary>
    [Fact]
    public void Language_5_comes_out_joined_and_right_to_left()
    {
        Store.SetInt(PlayerData.language_selected, 5);
        BuildWith(null);

        var shown = Manager.GetText("PLAY");
        Assert.NotEqual("PLAY", shown);
        Assert.All(shown.Where(c => c != ' '), c => Assert.InRange(c, '\uFE70', '\uFEFF'));
        Assert.Equal(new ArabicShaper().Shape(ArabicText("PLAY")), shown);
        Assert.Equal("12", Manager.GetText("12"));
    }

    /// <summary>The Arabic file's text for a key, as written in the file.</summary>
    private static string ArabicText(string key)
    {
        // Single makes the test fail clearly if the file or the key is missing or occurs twice.
        var xml = LanguageFile.BuiltIn().Single(f => f.name.EndsWith("ar.xml", StringComparison.Ordinal)).text;
        var doc = System.Xml.Linq.XDocument.Parse(xml);
        return doc.Root!.Elements().Single(e => (string?)e.Attribute("key") == key).Value;
    }

    /// <summary>
    /// With nothing stored the manager works with language 0 and hands back each key as its text.
    /// It must not store a default, because a missing key is how the menu knows that the player has
    /// not chosen yet.
    /// </summary>
    [Fact]
    public void Without_a_chosen_language_the_labels_keep_their_own_texts()
    {
        Text play = null!;
        BuildWith(null, () => play = Label("PLAY"));

        Assert.False(Store.HasKey(PlayerData.language_selected));
        Assert.Equal(0, Manager.current_language);
        Assert.Equal("PLAY", play.text);
        Assert.Equal("Settings", Manager.GetText("Settings"));
    }

    [Fact]
    public void A_key_the_language_lacks_shows_the_key()
    {
        Store.SetInt(PlayerData.language_selected, 3);
        Text next = null!;
        BuildWith([Spanish, French], () => next = Label("NEXT"));

        Assert.Equal("NEXT", next.text); // never the Spanish text of another table
        Assert.Equal("JOUER", Manager.GetText("PLAY"));
    }

    /// <summary>
    /// A label has to look up its original key, not the text it shows: going from JUGAR to JOUER
    /// works only through PLAY. The hidden label misses the change and catches up when its panel is
    /// activated. Language 1 has no file in this list, so the last change brings back the key.
    /// </summary>
    [Fact]
    public void Changing_the_language_retranslates_shown_labels_and_hidden_ones_when_shown()
    {
        Store.SetInt(PlayerData.language_selected, 1);
        Text play = null!, next = null!;
        GameObject panel = null!;
        BuildWith([Spanish, French], () =>
        {
            play = Label("PLAY");
            panel = new GameObject("other panel");
            next = Label("NEXT", panel);
            panel.SetActive(false);
        });
        Assert.Equal("PLAY", play.text);

        Choose(2);
        Assert.Equal("JUGAR", play.text);
        panel.SetActive(true);
        Assert.Equal("SIGUIENTE", next.text);

        Choose(3);
        Assert.Equal("JOUER", play.text);
        Assert.Equal("NEXT", next.text);

        Choose(1);
        Assert.Equal("PLAY", play.text);
    }

    /// <summary>
    /// Hiding and showing runs the component's activation again while the label reads JUGAR. Were
    /// that taken as a new key, French would have no entry for it and the label would stay Spanish;
    /// temp must still hold PLAY.
    /// </summary>
    [Fact]
    public void A_label_saves_its_key_once_and_numbers_stay_numbers()
    {
        Store.SetInt(PlayerData.language_selected, 2);
        Text play = null!, level = null!;
        BuildWith([Spanish, French], () =>
        {
            play = Label("PLAY");
            level = Label("12");
        });
        Assert.Equal("JUGAR", play.text);

        play.gameObject.SetActive(false);
        play.gameObject.SetActive(true);
        Choose(3);

        Assert.Equal("JOUER", play.text);
        Assert.Equal("PLAY", play.GetComponent<Langauge_Changer_UI_Text>()!.temp);
        Assert.Equal("12", level.text);
    }

    /// <summary>
    /// A text that differs from the last translation counts as a new key, noticed on the next step:
    /// MUSIC OFF becomes MÚSICA NO. Showing the label again must use that new key, since the old
    /// one would bring back MÚSICA SÍ.
    /// </summary>
    [Fact]
    public void A_caption_the_game_rewrites_follows_the_language_and_is_not_put_back_when_shown_again()
    {
        Store.SetInt(PlayerData.language_selected, 2);
        Text music = null!;
        BuildWith([Spanish, French], () => music = Label("MUSIC ON"));
        Assert.Equal("MÚSICA SÍ", music.text);

        music.text = "MUSIC OFF"; // the toggle flips its caption
        Step();
        Assert.Equal("MÚSICA NO", music.text);

        music.gameObject.SetActive(false);
        music.gameObject.SetActive(true);
        Assert.Equal("MÚSICA NO", music.text);
    }

    /// <summary>
    /// The label wakes first and finds no manager, so the manager has to translate the labels
    /// already present when it starts.
    /// </summary>
    [Fact]
    public void Labels_shown_before_the_manager_woke_are_translated_by_it()
    {
        Store.SetInt(PlayerData.language_selected, 2);
        Text play = null!;
        Build(_ =>
        {
            play = Label("PLAY");
            new GameObject("languages").AddComponent(new Language_Changer_Manager { language_files = [Spanish] });
        });
        Step();

        Assert.Equal("JUGAR", play.text);
    }

    /// <summary>
    /// The broken file stands between two good ones, so the test sees both that loading goes on
    /// after it and that earlier tables survive. The row with ID 3 is malformed only because French
    /// comes first in the list and already holds that number.
    /// </summary>
    [Theory]
    [InlineData("<Language ID=\"2\"><Text key=\"PLAY\">JUGAR</Text>", "unclosed root")]
    [InlineData("<Language LANG=\"x\"><Text key=\"PLAY\">JUGAR</Text></Language>", "no ID")]
    [InlineData("<Language ID=\"two\"><Text key=\"PLAY\">JUGAR</Text></Language>", "ID not a number")]
    [InlineData("<Language ID=\"2\"><Text key=\"PLAY\">A</Text><Text key=\"PLAY\">B</Text></Language>", "key twice")]
    [InlineData("<Language ID=\"2\"><Text>JUGAR</Text></Language>", "entry without key")]
    [InlineData("<Words ID=\"2\"><Text key=\"PLAY\">JUGAR</Text></Words>", "wrong root")]
    [InlineData("<Language ID=\"3\"><Text key=\"PLAY\">JOUER DEUX</Text></Language>", "language ID already used")]
    [InlineData("<!DOCTYPE Language [<!ENTITY p \"JUGAR\">]><Language ID=\"2\"><Text key=\"PLAY\">&p;</Text></Language>", "DTD")]
    public void A_malformed_file_is_skipped_with_one_line_and_the_others_keep_working(string xml, string problem)
    {
        // The description only tells the rows apart in the test results; the discard marks it as
        // deliberately unused.
        _ = problem;
        Store.SetInt(PlayerData.language_selected, 3);
        BuildWith([French, new LanguageFile("broken.xml", xml), Spanish]);

        Assert.Single(Engine.LogLines, l => l.Contains("broken.xml", StringComparison.Ordinal));
        Assert.Equal("JOUER", Manager.GetText("PLAY"));
        Choose(2);
        Assert.Equal("JUGAR", Manager.GetText("PLAY")); // the Spanish file after the broken one loaded too
        AssertNoComponentErrors();
    }

    /// <summary>
    /// The entity names a real file that exists and could be read, so its text would appear in
    /// GetText if the parser resolved it. Refusing the whole file leaves no language loaded, so
    /// PLAY falls back to its key, and the log line may name the language file but must not quote
    /// the other file's content.
    /// </summary>
    [Fact]
    public void A_file_with_an_external_entity_is_refused_without_reading_what_it_names()
    {
        var secret = Path.Combine(DataFolder, "secret.txt");
        System.IO.File.WriteAllText(secret, "TOP SECRET");
        var uri = new Uri(secret).AbsoluteUri;
        var xml = $"<?xml version=\"1.0\"?><!DOCTYPE Language [<!ENTITY s SYSTEM \"{uri}\">]>"
                  + "<Language ID=\"2\" LANG=\"x\"><Text key=\"PLAY\">&s;</Text></Language>";
        Store.SetInt(PlayerData.language_selected, 2);
        BuildWith([new LanguageFile("entity.xml", xml)]);

        Assert.Equal("PLAY", Manager.GetText("PLAY"));
        Assert.Empty(Manager.languages);
        Assert.Single(Engine.LogLines, l => l.Contains("entity.xml", StringComparison.Ordinal));
        Assert.DoesNotContain(Engine.LogLines, l => l.Contains("TOP SECRET", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second manager brings only French while Spanish is chosen. JUGAR on the new scene's
    /// label therefore proves that the first manager's table is still in use and also serves labels
    /// created after the scene change.
    /// </summary>
    [Fact]
    public void A_second_manager_from_a_later_scene_removes_itself_and_the_first_survives()
    {
        Store.SetInt(PlayerData.language_selected, 2);
        BuildWith([Spanish]);
        var first = Manager;

        Text play = null!;
        Load("later", _ =>
        {
            new GameObject("languages again").AddComponent(new Language_Changer_Manager { language_files = [French] });
            play = Label("PLAY");
        });
        Step();

        Assert.Same(first, Language_Changer_Manager.Instance);
        Assert.True(first.Alive);
        Assert.Single(GameObject.FindObjectsOfType<Language_Changer_Manager>());
        Assert.Equal("JUGAR", play.text);
    }

    /// <summary>
    /// UiKit.Label adds the translating component only when the caller allows it and the text
    /// contains a word. Neither 12 nor +100 has a letter, so both go without it even with translate
    /// set.
    /// </summary>
    [Theory]
    [InlineData("PLAY", true, true)]
    [InlineData("PLAY", false, false)]
    [InlineData("12", true, false)]
    [InlineData("+100", true, false)]
    public void Interface_labels_are_translated_only_when_fixed_and_worded(string text, bool translate, bool translated)
    {
        Text label = null!;
        Build(_ => label = UiKit.Label(new GameObject("parent"), text, 0, 0, 100, 40, 20, UiKit.Ink, translate: translate));
        Step();

        Assert.Equal(translated, label.GetComponent<Langauge_Changer_UI_Text>() is not null);
    }
}
