/*
 * Uses reflection to find which per-frame hooks a component type overrides, and caches the answer
 * as combined flags; a type overriding OnUpdate and OnFixedStep gets 5.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Steelbay.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, worked out once per type.</summary>
internal static class HookTable
{
    [Flags]
    internal enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedStep = 4 }

    static readonly ConcurrentDictionary<Type, Hooks> cache = new();

    public static Hooks For(Type type) => cache.GetOrAdd(type, Compute);

    static Hooks Compute(Type type)
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(Component.OnUpdate))) h |= Hooks.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnFixedStep))) h |= Hooks.FixedStep;
        return h;
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's own, which rules out a method that merely hides
        // the hook. An override inherited from an intermediate class counts too.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
