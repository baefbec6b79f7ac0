using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A static value that belongs to the runtime that set it. Read under any other runtime (or with no
/// runtime at all) it answers the default, so flags and listeners of one run never reach the next
/// (each test makes a new runtime).
/// </summary>
internal sealed class RuntimeLocal<T>
{
    readonly T initial;
    Runtime? owner;
    T value;

    public RuntimeLocal(T initial = default!)
    {
        this.initial = initial;
        value = initial;
    }

    public T Value
    {
        get => owner != null && Runtime.HasCurrent && ReferenceEquals(owner, Runtime.Current) ? value : initial;
        set => Set(Runtime.HasCurrent ? Runtime.Current : null, value);
    }

    public void Set(Runtime? runtime, T newValue)
    {
        owner = runtime;
        value = newValue;
    }
}
