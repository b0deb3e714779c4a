/*
 * Reads a component type's execution order and overridden callbacks by reflection, caching both
 * per type so later instances skip the lookup. Component.Attach stores the results on the
 * component. Lifecycle and CallbackList then sort by the order, and Lifecycle picks per-frame
 * lists from the mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Stacktown.Engine;

/// <summary>Places a component type earlier (negative) or later (positive) in every callback. Default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, int> cache = new();

    public ExecutionOrderAttribute(int order)
    {
        Order = order;
    }

    public int Order { get; }

    /// <summary>
    /// An order on a base class also covers derived types without their own; with none in the chain
    /// the result is 0.
    /// </summary>
    public static int For(Type type) => cache.GetOrAdd(type, t => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Triggers = 8,
}

/// <summary>Which per-frame callbacks a component type overrides, so only those are called.</summary>
internal static class CallbackMaskCache
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> cache = new();

    public static CallbackMask For(Type type) => cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) mask |= CallbackMask.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit")) mask |= CallbackMask.Triggers;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The base definition must belong to Component, which rules out a same-named method
        // declared with new; a declaring type other than Component then proves an override.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
