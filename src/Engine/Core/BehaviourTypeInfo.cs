/*
 * Reflects over a behaviour type once, in the constructor, and caches the resulting flags and
 * order per type, so that later lookups through Get are a dictionary read. The instance is
 * immutable; BehaviourList reads its execution order to build sort keys.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Calderwynfield.Engine;

/// <summary>Per-type facts the frame loop needs: which callbacks a type overrides and its execution order.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    public readonly bool HasUpdate;
    public readonly bool HasFixedUpdate;
    public readonly bool HasLateUpdate;
    public readonly bool HasStart;
    public readonly bool HasFocus;
    public readonly bool HasPause;
    public readonly bool HasQuit;
    public readonly int ExecutionOrder;

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        HasStart = Overrides(type, nameof(Behaviour.Start));
        HasFocus = Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool));
        HasPause = Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool));
        HasQuit = Overrides(type, nameof(Behaviour.OnApplicationQuit));
        // A type with no attribute of its own or inherited gets 0, so negative orders sort ahead
        // of it.
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] args)
    {
        // The exact parameter list picks one overload. The base definition must belong to
        // Behaviour, which rejects a method that merely hides the callback with new; the declaring
        // type must differ, which rejects the inherited, un-overridden one.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
