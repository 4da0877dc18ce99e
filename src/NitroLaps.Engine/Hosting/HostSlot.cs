using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace NitroLaps.Engine.Hosting;

/// <summary>
/// One value that belongs to a run: every host holds its own, started from <c>initial</c> the first time that
/// host reads it. Declare one per value as a static readonly field, so the initial value is written once and a
/// new host (a new run, a new test) never sees another's value. A host's values are used by its own thread only.
/// </summary>
public sealed class HostSlot<T>
{
    private readonly Func<T> _initial;
    private readonly int _index = HostSlots.NextIndex();

    public HostSlot(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _initial = initial;
    }

    /// <summary>The value of the calling thread's current host.</summary>
    public T Value
    {
        get => CellOf(EngineHost.Current).Value;
        set => CellOf(EngineHost.Current).Value = value;
    }

    /// <summary>The value of <paramref name="host"/>.</summary>
    public T this[EngineHost host]
    {
        get => CellOf(host).Value;
        set => CellOf(host).Value = value;
    }

    private HostSlots.Cell<T> CellOf(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Slots.Get(_index, _initial);
    }
}

/// <summary>The values of one host's slots, by slot number; each is made on first use.</summary>
internal sealed class HostSlots
{
    private static int _count;

    private object?[] _cells = new object?[64];

    internal sealed class Cell<T>(T value)
    {
        public T Value = value;
    }

    internal static int NextIndex() => Interlocked.Increment(ref _count) - 1;

    public Cell<T> Get<T>(int index, Func<T> initial)
    {
        if (index >= _cells.Length)
            Array.Resize(ref _cells, Math.Max(index + 1, _cells.Length * 2));
        // A slot number belongs to one HostSlot<T> alone, so whatever sits at it is that slot's cell: no type
        // test, which for a slot of a reference type costs a call on every read.
        if (_cells[index] is { } found)
        {
            Debug.Assert(found is Cell<T>, "a slot number was shared by two slots");
            return Unsafe.As<Cell<T>>(found);
        }
        var cell = new Cell<T>(initial());
        _cells[index] = cell;
        return cell;
    }
}
