using System.Collections;

namespace NitroLaps.Engine.Core;

/// <summary>Something a routine can wait on besides the plain "next frame" (a yielded null).</summary>
public interface IWait
{
    /// <summary>Asked once per frame at the routine phase; false lets the routine go on.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of game time (stands still while the speed factor is 0).</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float _seconds;
    private float _until = float.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            var now = EngineHost.Current.Clock.GameTime;
            if (float.IsNaN(_until))
                _until = now + _seconds;
            return now < _until;
        }
    }

    internal void Arm(float now) => _until = now + _seconds;
}

/// <summary>Waits this many seconds of real time, whatever the game speed factor.</summary>
public sealed class WaitForRealSeconds : IWait
{
    private readonly float _seconds;
    private float _until = float.NaN;

    public WaitForRealSeconds(float seconds) => _seconds = seconds;

    public bool KeepWaiting
    {
        get
        {
            var now = EngineHost.Current.Clock.RealTime;
            if (float.IsNaN(_until))
                _until = now + _seconds;
            return now < _until;
        }
    }

    internal void Arm(float now) => _until = now + _seconds;
}

/// <summary>Resumes after this frame's late per-frame calls, before the frame is drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool KeepWaiting => !_condition();
}

/// <summary>A running routine: an iterator stepped by the engine, owned by one component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Behaviour Owner { get; }
    public bool Finished { get; private set; }
    internal object? Waiting;

    public void Stop() => Finished = true;

    /// <summary>Runs until the next yield; false when the routine has ended.</summary>
    internal bool Step(EngineHost host)
    {
        while (!Finished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                host.ReportException(Owner, "routine", e);
                Finished = true;
                break;
            }
            if (Finished)
                break;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (yielded is Routine other)
            {
                Waiting = UntilFinished(other);
                return true;
            }
            Waiting = yielded;
            switch (yielded)
            {
                case WaitForSeconds w:
                    w.Arm(host.Clock.GameTime);
                    break;
                case WaitForRealSeconds r:
                    r.Arm(host.Clock.RealTime);
                    break;
            }
            return true;
        }
        Finished = true;
        return false;
    }

    // Made apart from Step: a lambda there would capture the loop's variable and allocate its closure on every
    // step of every routine, not only when a routine waits for another.
    private static WaitUntil UntilFinished(Routine other) => new(() => other.Finished);
}

/// <summary>Steps every running routine and fires delayed calls, at the phases the frame order defines.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineHost _host;
    private List<Routine> _running = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _afterFixed = new();
    private readonly List<DelayedCall> _delayed = new();

    public RoutineScheduler(EngineHost host) => _host = host;

    /// <summary>Routines not yet finished, read between frames (parked routines wait in the next frame's list).</summary>
    public int RunningCount => _running.Count + _next.Count + _endOfFrame.Count + _afterFixed.Count;

    public void Start(Routine routine)
    {
        if (routine.Step(_host))
            Park(routine);
        else
            routine.Owner.Routines.Remove(routine);
    }

    public void Schedule(Behaviour owner, string method, float delay, float repeat) =>
        _delayed.Add(new DelayedCall(owner, method, _host.Clock.GameTime + Math.Max(0f, delay), repeat));

    public void Cancel(Behaviour owner, string? method)
    {
        foreach (var d in _delayed)
        {
            if (d.Owner == owner && (method is null || d.Method == method))
                d.Cancelled = true;
        }
    }

    public bool IsScheduled(Behaviour owner, string method) =>
        _delayed.Exists(d => !d.Cancelled && d.Owner == owner && d.Method == method);

    /// <summary>The frame's routine phase: resumes routines whose wait is over, then due delayed calls.</summary>
    public void RunFramePhase()
    {
        (_running, _next) = (_next, _running);
        _next.Clear();
        foreach (var r in _running)
        {
            if (r.Finished)
            {
                r.Owner.Routines.Remove(r);
                continue;
            }
            if (r.Waiting is IWait wait && wait.KeepWaiting)
            {
                _next.Add(r);
                continue;
            }
            Resume(r);
        }
        _running.Clear();
        RunDelayedCalls();
    }

    public void RunAfterFixedPhase() => ResumeList(_afterFixed);

    public void RunEndOfFramePhase() => ResumeList(_endOfFrame);

    private void ResumeList(List<Routine> list)
    {
        if (list.Count == 0)
            return;
        // Routines resumed here may wait for this phase again: they join the list afresh, not this batch.
        // A phase run from inside another (a routine stepping the host) takes a list of its own.
        var batch = _batch.Count == 0 ? _batch : new List<Routine>();
        batch.AddRange(list);
        list.Clear();
        try
        {
            foreach (var r in batch)
            {
                if (r.Finished)
                {
                    r.Owner.Routines.Remove(r);
                    continue;
                }
                Resume(r);
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private readonly List<Routine> _batch = new();

    private void Resume(Routine r)
    {
        r.Waiting = null;
        if (r.Step(_host))
            Park(r);
        else
            r.Owner.Routines.Remove(r);
    }

    private void Park(Routine r)
    {
        switch (r.Waiting)
        {
            case WaitForEndOfFrame:
                _endOfFrame.Add(r);
                break;
            case WaitForFixedStep:
                _afterFixed.Add(r);
                break;
            default:
                _next.Add(r);
                break;
        }
    }

    private void RunDelayedCalls()
    {
        if (_delayed.Count == 0)
            return;
        var now = _host.Clock.GameTime;
        var due = new List<DelayedCall>();
        foreach (var d in _delayed)
        {
            if (!d.Cancelled && d.Due <= now)
                due.Add(d);
        }
        foreach (var d in due)
        {
            if (d.Cancelled || !d.Owner.Alive)
            {
                d.Cancelled = true;
                continue;
            }
            if (d.Repeat > 0f)
                d.Due += d.Repeat;
            else
                d.Cancelled = true;
            try
            {
                var result = d.Owner.Info.Messages.Invoke(d.Owner, d.Method, null, out _);
                if (result is IEnumerator steps)
                    d.Owner.StartRoutine(steps);
            }
            catch (Exception e)
            {
                _host.ReportException(d.Owner, d.Method, e);
            }
        }
        _delayed.RemoveAll(d => d.Cancelled);
    }

    private sealed class DelayedCall(Behaviour owner, string method, float due, float repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Method { get; } = method;
        public float Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Cancelled { get; set; }
    }
}
