namespace NitroLaps.Game.Platform;

/// <summary>How a video of ad network B ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>Notifications of ad network B.</summary>
public interface IAdNetworkBListener
{
    void OnPlacementReady(string placementId);

    void OnError(string message);

    void OnVideoStarted(string placementId);

    void OnVideoFinished(string placementId, ShowResult result);
}

/// <summary>What the game asks of ad network B's SDK, and nothing more.</summary>
public interface IAdNetworkB
{
    /// <summary>Records a metadata entry in a named record (the game sends "gdpr" / "consent").</summary>
    void SetMetaData(string category, string key, string value);

    void AddListener(IAdNetworkBListener listener);

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId);
}

/// <summary>
/// Ad network B where no SDK is present: it keeps the metadata it is told and never has a video ready, so the
/// rest of the game falls back to its own ads.
/// </summary>
public sealed class AbsentAdNetworkB : IAdNetworkB
{
    private readonly Dictionary<string, Dictionary<string, string>> _metadata = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> MetaData(string category) =>
        _metadata.TryGetValue(category, out var entries) ? entries : new Dictionary<string, string>();

    public void SetMetaData(string category, string key, string value)
    {
        if (!_metadata.TryGetValue(category, out var entries))
            _metadata[category] = entries = new Dictionary<string, string>(StringComparer.Ordinal);
        entries[key] = value;
    }

    public void AddListener(IAdNetworkBListener listener)
    {
    }

    public void Initialize(string gameId, bool testMode)
    {
    }

    public bool IsReady(string placementId) => false;

    public void Show(string placementId)
    {
    }
}
