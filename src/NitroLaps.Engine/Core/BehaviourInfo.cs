using System.Collections.Concurrent;
using System.Reflection;

namespace NitroLaps.Engine.Core;

/// <summary>
/// What the engine knows about one component type, worked out once: which per-frame calls it overrides (so
/// components without them cost nothing per frame) and its message receivers by name.
/// </summary>
internal sealed class BehaviourInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();

    private BehaviourInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        Messages = MessageTable.For(type);
    }

    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public MessageTable Messages { get; }

    public static BehaviourInfo For(Type type) => Cache.GetOrAdd(type, t => new BehaviourInfo(t));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>
/// Methods of one component type that can receive a named message: any instance method (public or not) with
/// that name taking no argument or one. Resolved once per type and name.
/// </summary>
internal sealed class MessageTable
{
    private static readonly ConcurrentDictionary<Type, MessageTable> Tables = new();
    private readonly ConcurrentDictionary<string, MethodInfo[]> _byName = new();
    private readonly Type _type;

    private MessageTable(Type type) => _type = type;

    public static MessageTable For(Type type) => Tables.GetOrAdd(type, t => new MessageTable(t));

    /// <summary>Calls the receiver named <paramref name="method"/>; <paramref name="found"/> tells whether one existed.</summary>
    public object? Invoke(object target, string method, object? argument, out bool found)
    {
        var candidates = _byName.GetOrAdd(method, Resolve);
        found = false;
        if (candidates.Length == 0)
            return null;

        // Prefer the overload that takes the argument; fall back to the parameterless one (the argument is dropped).
        MethodInfo? chosen = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && Accepts(ps[0].ParameterType, argument))
            {
                chosen = m;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (var m in candidates)
            {
                if (m.GetParameters().Length == 0)
                {
                    chosen = m;
                    break;
                }
            }
        }
        if (chosen is null)
            return null;

        found = true;
        var args = chosen.GetParameters().Length == 0 ? null : new[] { argument };
        try
        {
            return chosen.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Whether the type has a method of that name that a message could call.</summary>
    public bool Has(string method) => _byName.GetOrAdd(method, Resolve).Length > 0;

    private MethodInfo[] Resolve(string method)
    {
        var list = new List<MethodInfo>();
        for (var t = _type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == method && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                    && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
            }
        }
        return list.ToArray();
    }

    private static bool Accepts(Type parameter, object? argument)
    {
        if (argument is null)
            return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null;
        return parameter.IsInstanceOfType(argument);
    }
}
