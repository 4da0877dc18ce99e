using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Hud;

/// <summary>
/// Tells the player, while it is so, that the game could not save their progress and why. The store keeps what it
/// could not write and tries again with every later save, so the notice goes away by itself once a save gets through.
/// </summary>
public class SaveProblemNotice : Behaviour
{
    /// <summary>The plate shown while progress is unsaved; a child, so this component keeps watching while it is hidden.</summary>
    public GameObject? plate;

    public Text? message;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var store = gameObject.Host.StoreOrNull;
        var unsaved = store is { HasUnsavedChanges: true };
        if (unsaved && message is not null)
            message.text = Wording(store!.UnsavedReason);
        if (plate is not null && plate.activeSelf != unsaved)
            plate.SetActive(unsaved);
    }

    /// <summary>What the player reads, from the store's plain reason ("the disk is full").</summary>
    public static string Wording(string? reason) =>
        "Your progress could not be saved" + (string.IsNullOrEmpty(reason) ? "" : ": " + reason) +
        ". The game will try again with your next change and when it closes.";
}
