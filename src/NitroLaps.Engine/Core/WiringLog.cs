namespace NitroLaps.Engine.Core;

/// <summary>
/// How a run's objects found and called each other: the tags objects were given and the tags looked up, the
/// messages sent and those some component had a receiver for, the component types added. A host keeps one only
/// when given one (the scene wiring tests); nothing of the game reads it.
/// </summary>
public sealed class WiringLog
{
    private readonly HashSet<string> _tagsGiven = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tagsLookedUp = new(StringComparer.Ordinal);
    private readonly HashSet<string> _messagesSent = new(StringComparer.Ordinal);
    private readonly HashSet<string> _messagesReceived = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _componentsAdded = new();

    /// <summary>Tags some object was given (the default tag is not counted).</summary>
    public IReadOnlySet<string> TagsGiven => _tagsGiven;

    /// <summary>Tags searched for or compared with.</summary>
    public IReadOnlySet<string> TagsLookedUp => _tagsLookedUp;

    public IReadOnlySet<string> MessagesSent => _messagesSent;

    /// <summary>Messages that reached a receiver at least once (for an inactive object: that it had one).</summary>
    public IReadOnlySet<string> MessagesReceived => _messagesReceived;

    public IReadOnlySet<Type> ComponentsAdded => _componentsAdded;

    internal void Gave(string tag)
    {
        if (tag != GameObject.Untagged)
            _tagsGiven.Add(tag);
    }

    internal void LookedUp(string tag) => _tagsLookedUp.Add(tag);

    internal void Sent(string message, bool received)
    {
        _messagesSent.Add(message);
        if (received)
            _messagesReceived.Add(message);
    }

    internal void Added(Component component) => _componentsAdded.Add(component.GetType());
}
