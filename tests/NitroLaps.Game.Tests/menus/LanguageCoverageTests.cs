/*
 * Gathers the translatable texts of three scenes and looks each one up in every language, then
 * checks that a single language manager lives on from the startup scene into the menu. CollectKeys
 * boots the game on a headless host and returns plain strings, so its host is gone before the
 * first test opens another on the same folder. The second test runs the game itself, with the
 * language stored beforehand.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Menus;

/// <summary>Every fixed text of every screen has a text in every language file.</summary>
public sealed class LanguageCoverageTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>The keys of every translated label of the game's scenes, shown or not.</summary>
    private SortedSet<string> CollectKeys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        // Disposed on return, which releases the store before the caller opens the same folder
        // again.
        using var host = new HeadlessHost(new EngineOptions { Store = SettingsStore.Open(_data.Path), Offline = true });
        var engine = host.Engine;
        GameBoot.Install(engine, new LaunchOptions());
        foreach (var scene in new[] { "startup", "main_menu", "1" })
        {
            var built = engine.Scenes.LoadNow(scene);
            // Inactive objects are included so that the texts of closed panels are collected too.
            foreach (var label in built.RootObjects.SelectMany(r => r.GetComponentsInChildren<Langauge_Changer_UI_Text>(includeInactive: true)))
            {
                if (!label.enabled)
                    continue;
                // A label never shown yet still carries its build-time text, which is its key.
                var key = label.save_orignal_word ? label.temp : label.GetComponent<Text>()?.text ?? "";
                if (Langauge_Changer_UI_Text.IsWords(key))
                    keys.Add(key);
            }
        }
        return keys;
    }

    [Fact]
    public void Every_language_file_has_a_text_for_every_label_of_the_game()
    {
        var keys = CollectKeys();
        // With no keys collected, the search below would find nothing missing and pass.
        Assert.NotEmpty(keys);
        var files = LanguageFile.BuiltIn();
        Assert.True(files.Count >= 5, "expected at least five language files");

        using var host = new HeadlessHost(new EngineOptions { Store = SettingsStore.Open(_data.Path), Offline = true });
        var manager = new GameObject("languages").AddComponent(new Language_Changer_Manager());
        Assert.Equal(files.Count, manager.languages.Count); // none was skipped as malformed

        // Gathers all the gaps before failing, so one run lists every text still to be translated.
        var missing = new List<string>();
        foreach (var (id, name) in manager.languages.OrderBy(l => l.Key))
        {
            foreach (var key in keys.Where(k => !manager.HasText(id, k)))
                missing.Add($"{id} {name}: <Text key=\"{key}\">");
        }
        Assert.True(missing.Count == 0, $"{missing.Count} texts missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_startup_scene_shows_the_chosen_language_and_its_manager_serves_the_menu()
    {
        // The block closes this store before GameRun opens the same folder.
        using (var store = SettingsStore.Open(_data.Path))
            store.SetInt(PlayerData.language_selected, 3);
        using var run = new GameRun(_data.Path);
        run.Step(3);

        var shown = GameObject.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("NITRO LAPS", shown);
        // Either French text will do, as both can stand for the startup scene after three steps.
        Assert.True(shown.Contains("Accepter") || shown.Contains("Chauffe des moteurs…"), string.Join(" | ", shown));
        var manager = Language_Changer_Manager.Instance;
        Assert.NotNull(manager);

        run.Engine.Scenes.LoadNow("main_menu");
        run.Step(2);
        // The manager created at startup must still be the current one, and the main menu must not
        // have added a second.
        Assert.Same(manager, Language_Changer_Manager.Instance);
        Assert.Single(GameObject.FindObjectsOfType<Language_Changer_Manager>());
    }
}
