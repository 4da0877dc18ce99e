using NitroLaps.Engine.Core;

namespace NitroLaps.Engine.UI;

/// <summary>
/// Listeners run by a widget (a button's click). A listener that throws is reported through the host and the
/// others still run, so one faulty handler cannot break the menu.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private readonly Component? _owner;
    private readonly string _name;
    private Action[]? _snapshot;

    public UIEvent(Component? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        // A listener may add or remove listeners; this call keeps the set it started with.
        var all = _snapshot ??= _listeners.ToArray();
        foreach (var listener in all)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                UIEventReport.Report(_owner, _name, e);
            }
        }
    }
}

/// <summary>Listeners taking the new value of a widget (a slider's value, a toggle's state).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly Component? _owner;
    private readonly string _name;
    private Action<T>[]? _snapshot;

    public UIEvent(Component? owner = null, string name = "event")
    {
        _owner = owner;
        _name = name;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
            _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke(T value)
    {
        var all = _snapshot ??= _listeners.ToArray();
        foreach (var listener in all)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                UIEventReport.Report(_owner, _name, e);
            }
        }
    }
}

internal static class UIEventReport
{
    public static void Report(Component? owner, string name, Exception e)
    {
        var host = EngineHost.CurrentOrNull;
        if (owner is not null && owner.Alive)
        {
            try
            {
                host = owner.gameObject.Host;
            }
            catch (InvalidOperationException)
            {
                // Not attached: fall back to the current host.
            }
        }
        if (host is null)
            throw new InvalidOperationException($"A UI listener of {name} threw and no engine host is running.", e);
        if (owner is not null)
        {
            host.ReportException(owner, name, e);
            return;
        }
        host.ComponentErrors.Add(e);
        host.WriteLog("error", $"A UI listener of {name} threw: {e}");
    }
}
