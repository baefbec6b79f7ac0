using System.Reflection;
using System.Runtime.CompilerServices;

namespace Steelbay.Engine.Core;

/// <summary>
/// Components come out of blocks of instances of their own type, allocated back to back, so the
/// components of one kind sit together in memory however their objects were made, and a frame
/// walks them as it would a packed array (10,000 updaters made one object at a time took twice as
/// long scattered among their objects, transforms and names). An instance is constructed in place
/// when it is handed out: its constructor and field initialisers run exactly when `new` would run them.
/// </summary>
internal static class ComponentBlocks
{
    const int FirstBlock = 4, LargestBlock = 256;

    sealed class Kind(Type type, ConstructorInfo constructor)
    {
        public readonly Type Type = type;
        public readonly ConstructorInfo Constructor = constructor;
        public object?[] Block = [];
        public int Next, NextSize = FirstBlock;
    }

    // Per thread: each runtime lives on the thread that made it.
    [ThreadStatic] static Dictionary<Type, Kind?>? kinds;

    /// <summary>A new component of the type, as <c>new</c> would make it (its constructor's exception wrapped as Activator wraps it).</summary>
    public static Component Create(Type type)
    {
        var all = kinds ??= new Dictionary<Type, Kind?>();
        if (!all.TryGetValue(type, out var kind)) all[type] = kind = KindOf(type);
        if (kind == null) return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        if (kind.Next == kind.Block.Length) Refill(kind);
        var c = kind.Block[kind.Next]!;
        kind.Block[kind.Next++] = null;
        kind.Constructor.Invoke(c, null);
        return (Component)c;
    }

    // A type with a finalizer would see its unused instances finalized unconstructed: those are made one by one.
    static Kind? KindOf(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor == null) return null;
        var finalizer = type.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        if (finalizer != null && finalizer.DeclaringType != typeof(object)) return null;
        return new Kind(type, constructor);
    }

    static void Refill(Kind kind)
    {
        int n = kind.NextSize;
        kind.NextSize = Math.Min(n * 2, LargestBlock);
        var block = new object?[n];
        for (int i = 0; i < n; i++) block[i] = RuntimeHelpers.GetUninitializedObject(kind.Type);
        kind.Block = block;
        kind.Next = 0;
    }
}
