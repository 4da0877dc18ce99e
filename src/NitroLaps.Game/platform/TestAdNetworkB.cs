namespace NitroLaps.Game.Platform;

/// <summary>
/// Ad network B in its test mode: after initialisation each of its placements is ready once the studio's delay has
/// passed, and is loaded afresh after each showing. Every placement shows a counting-down test video.
/// </summary>
public sealed class TestAdNetworkB(TestAdStudio studio, IReadOnlyCollection<string> placements) : IAdNetworkB
{
    private readonly AbsentAdNetworkB _metadata = new();
    private readonly List<IAdNetworkBListener> _listeners = new();
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private bool _initialized;

    public IReadOnlyDictionary<string, string> MetaData(string category) => _metadata.MetaData(category);

    public void SetMetaData(string category, string key, string value) => _metadata.SetMetaData(category, key, value);

    public void AddListener(IAdNetworkBListener listener) => _listeners.Add(listener);

    public void Initialize(string gameId, bool testMode)
    {
        if (_initialized)
            return;
        _initialized = true;
        foreach (var placement in placements)
            Load(placement);
    }

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void Show(string placementId)
    {
        if (!_ready.Remove(placementId))
        {
            studio.Post(() => Tell(l => l.OnError($"Placement '{placementId}' is not ready")));
            return;
        }
        // Network B does not know which placements pay; the game's listener decides on "finished".
        studio.Video("B", rewarded: false,
            ended: () => { },
            skipped: () => Done(placementId, ShowResult.Skipped),
            closed: () => Done(placementId, ShowResult.Finished));
        studio.Post(() => Tell(l => l.OnVideoStarted(placementId)));
    }

    private void Done(string placementId, ShowResult result)
    {
        Tell(l => l.OnVideoFinished(placementId, result));
        Load(placementId);
    }

    private void Load(string placementId)
    {
        var fills = studio.NextFills();
        studio.After(studio.Tuning.LoadDelay, () =>
        {
            if (!fills)
            {
                // Like a real SDK, an unfilled placement keeps trying on its own.
                Tell(l => l.OnError($"No fill for '{placementId}'"));
                Load(placementId);
                return;
            }
            _ready.Add(placementId);
            Tell(l => l.OnPlacementReady(placementId));
        });
    }

    private void Tell(Action<IAdNetworkBListener> notify)
    {
        foreach (var listener in _listeners.ToList())
            notify(listener);
    }
}
