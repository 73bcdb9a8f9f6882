/*
 * Uses reflection once per component type to learn its order and which frame methods it overrides,
 * then serves the answer from a thread-safe cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace TorusRider.Engine.Core;

/// <summary>Per component type: its execution order and which per-frame methods it overrides.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly int Order;
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasAnimatorIK;

    ComponentTypeInfo(Type t)
    {
        // The attribute is also looked up on base classes; a type without one gets order 0.
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasAnimatorIK = Overrides(t, "OnAnimatorIK");
    }

    static bool Overrides(Type t, string name)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The base definition must be Component's own virtual, so a same-named method declared
        // with "new" does not count, while an override inherited from an intermediate class does.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Of(Type t) => cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));
}
