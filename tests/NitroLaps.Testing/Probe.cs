/*
 * Appends one "label.event" string to a list for each lifecycle call or message received. Probes
 * given the same Journal list interleave their entries in the order the calls really happened,
 * with Label telling them apart; left alone, each probe keeps a list of its own.
 */
using NitroLaps.Engine.Core;

namespace NitroLaps.Testing;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal, for order tests.</summary>
public class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "p";
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnFrame { get; set; }

    protected override void Awake() => Journal.Add($"{Label}.awake");

    protected override void OnEnable() => Journal.Add($"{Label}.enable");

    protected override void Start()
    {
        Journal.Add($"{Label}.start");
        // The hook runs after the entry is written, so whatever it makes other probes journal
        // lands behind this probe's own start line.
        OnStart?.Invoke(this);
    }

    protected override void Update()
    {
        Journal.Add($"{Label}.update");
        OnFrame?.Invoke(this);
    }

    protected override void FixedUpdate() => Journal.Add($"{Label}.fixed");

    protected override void LateUpdate() => Journal.Add($"{Label}.late");

    protected override void OnDisable() => Journal.Add($"{Label}.disable");

    protected override void OnDestroy() => Journal.Add($"{Label}.destroy");

    // Message receivers used by the message tests.
    public void ping() => Journal.Add($"{Label}.ping");

    public void ping_with(int value) => Journal.Add($"{Label}.ping_with {value}");
}
