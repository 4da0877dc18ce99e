using System.Numerics;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Engine.Physics;

/// <summary>
/// The 32 object layers (<see cref="Core.GameObject.layer"/>) and the current host's layer collision matrix.
/// Named layers: 0 Default, 1 TransparentFX, 2 Ignore Raycast, 4 Water, 5 UI, 8 Ground, 9 Car, 10 Trigger; the
/// others are free and unnamed. Ray casts skip "Ignore Raycast" unless a mask asks for it.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Car = 9;
    public const int Trigger = 10;

    private static readonly string[] Names = CreateNames();

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
        {
            if (Names[i].Length > 0 && Names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : "";

    /// <summary>A mask with a bit for each named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other and not trigger each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) =>
        PhysicsSettings.Current.SetIgnore(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => PhysicsSettings.Current.Ignores(Check(a), Check(b));

    /// <summary>Layer numbers outside 0–31 count as the default layer.</summary>
    internal static int Clamp(int layer) => (uint)layer < Count ? layer : Default;

    internal static int Check(int layer) =>
        (uint)layer < Count ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Ground] = "Ground";
        names[Car] = "Car";
        names[Trigger] = "Trigger";
        return names;
    }
}

/// <summary>
/// Physics values of one host (gravity for new worlds, the layer collision matrix), held in a host slot so
/// parallel runs and tests never share them.
/// </summary>
internal sealed class PhysicsSettings
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly HostSlot<PhysicsSettings> ByHost = new(() => new PhysicsSettings());

    private readonly uint[] _ignore = new uint[Layers.Count];

    public Vector3 Gravity = DefaultGravity;

    /// <summary>Bumped whenever the matrix changes, so worlds can drop contacts that are now ignored.</summary>
    public int Version;

    public static PhysicsSettings Current => For(EngineHost.Current);

    public static PhysicsSettings For(EngineHost host) => ByHost[host];

    public void SetIgnore(int a, int b, bool ignore)
    {
        Layers.Check(a);
        Layers.Check(b);
        if (Ignores(a, b) == ignore)
            return;
        Version++;
        if (ignore)
        {
            _ignore[a] |= 1u << b;
            _ignore[b] |= 1u << a;
        }
        else
        {
            _ignore[a] &= ~(1u << b);
            _ignore[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether two (already clamped) layers ignore each other.</summary>
    public bool Ignores(int a, int b) => (_ignore[a] & (1u << b)) != 0;
}
