/*
 * Gives a networked service a single shared instance, reached through Instance, which hands its
 * static field and quit flag to SingletonLookup.Find. Initialize creates the service simply by
 * reading Instance, whereas Instantiated looks at the field without creating anything.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The same rule as <see cref="GameEngineSingleton{T}"/>, for networked services.</summary>
public abstract class GameEngineSingletonNetworked<T> : Component where T : GameEngineSingletonNetworked<T>
{
    /// <summary>
    /// A static field of a generic class exists once per type argument, so each service type has
    /// its own instance.
    /// </summary>
    protected static T? _instance;
    static readonly RuntimeLocal<bool> quittingState = new();

    protected GameEngineSingletonNetworked() { }

    protected static bool quitting
    {
        get => quittingState.Value;
        set => quittingState.Value = value;
    }

    public static T? Instance =>
        SingletonLookup.Find(ref _instance, quitting, "GameEngineSingletonNetworked", "GameEngineSingletonNetworked");

    public static void Initialize() => _ = Instance;

    public static bool IsAwake => Instantiated();

    public static bool Instantiated() => SingletonLookup.IsLiving(_instance);

    public void DummyWarning() { }

    /// <summary>
    /// Once this flag is set, Instance still answers a living instance but returns null instead of
    /// creating a new one.
    /// </summary>
    protected override void OnAppQuit() => quittingState.Set(GameObject.Runtime, true);
}
