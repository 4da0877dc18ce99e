namespace NitroLaps.Engine.Core;

/// <summary>
/// The per-frame, physics-step and late per-frame call lists. A component joins them after its start call and
/// leaves when it goes dormant; lists are changed only by flags while being walked and compacted afterwards,
/// so adding or removing components from inside a call is safe. Components joining mid-walk get their first
/// call in the next walk.
/// </summary>
internal sealed class CallLists
{
    private const int UpdateBit = 1, FixedBit = 2, LateBit = 4;

    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixed = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly EngineHost _host;
    private bool _dirtyUpdate, _dirtyFixed, _dirtyLate;

    public CallLists(EngineHost host) => _host = host;

    public int UpdateCount => _update.Count;

    public void Enable(Behaviour b)
    {
        if (!b.Started)
        {
            if (!_pendingStart.Contains(b))
                _pendingStart.Add(b);
            return;
        }
        Join(b);
    }

    public void Disable(Behaviour b)
    {
        if (b.ActiveBits == 0)
            return;
        if ((b.ActiveBits & UpdateBit) != 0) _dirtyUpdate = true;
        if ((b.ActiveBits & FixedBit) != 0) _dirtyFixed = true;
        if ((b.ActiveBits & LateBit) != 0) _dirtyLate = true;
        b.ActiveBits = 0;
    }

    /// <summary>Runs start calls of everything enabled since the last time, then lets them join the lists.</summary>
    public void RunPendingStarts()
    {
        // Start calls may enable more components; take them in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Live || b.Started)
                continue;
            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                _host.ReportException(b, "Start", e);
            }
            if (b.Live)
                Join(b);
        }
        _pendingStart.Clear();
        _host.FlushDestroyed();
    }

    public void RunUpdate()
    {
        var n = _update.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _update[i];
            if ((b.ActiveBits & UpdateBit) == 0)
                continue;
            try
            {
                b.CallUpdate();
            }
            catch (Exception e)
            {
                _host.ReportException(b, "Update", e);
            }
        }
        if (_dirtyUpdate)
            _dirtyUpdate = Compact(_update, UpdateBit);
    }

    public void RunFixedUpdate()
    {
        var n = _fixed.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _fixed[i];
            if ((b.ActiveBits & FixedBit) == 0)
                continue;
            try
            {
                b.CallFixedUpdate();
            }
            catch (Exception e)
            {
                _host.ReportException(b, "FixedUpdate", e);
            }
        }
        if (_dirtyFixed)
            _dirtyFixed = Compact(_fixed, FixedBit);
    }

    public void RunLateUpdate()
    {
        var n = _late.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _late[i];
            if ((b.ActiveBits & LateBit) == 0)
                continue;
            try
            {
                b.CallLateUpdate();
            }
            catch (Exception e)
            {
                _host.ReportException(b, "LateUpdate", e);
            }
        }
        if (_dirtyLate)
            _dirtyLate = Compact(_late, LateBit);
    }

    private void Join(Behaviour b)
    {
        var info = b.Info;
        if (info.HasUpdate) Add(_update, b, UpdateBit);
        if (info.HasFixedUpdate) Add(_fixed, b, FixedBit);
        if (info.HasLateUpdate) Add(_late, b, LateBit);
    }

    private static void Add(List<Behaviour> list, Behaviour b, int bit)
    {
        // Still listed from before a disable in the same frame: just switch it back on.
        if ((b.ListedBits & bit) == 0)
        {
            list.Add(b);
            b.ListedBits |= bit;
        }
        b.ActiveBits |= bit;
    }

    private static bool Compact(List<Behaviour> list, int bit)
    {
        list.RemoveAll(b =>
        {
            if ((b.ActiveBits & bit) != 0)
                return false;
            b.ListedBits &= ~bit;
            return true;
        });
        return false;
    }
}
