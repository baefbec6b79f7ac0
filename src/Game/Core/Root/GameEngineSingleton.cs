using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// Base of every service: <see cref="Instance"/> answers the one living instance, adopting one placed
/// in a scene or making it from the service's template (or on an empty object) on first request.
/// The instance survives scene loads unless the class carries <see cref="SceneLoadShouldDestroyInstance"/>.
/// </summary>
public abstract class GameEngineSingleton<T> : Component where T : GameEngineSingleton<T>
{
    protected static T? _instance;
    static readonly RuntimeLocal<bool> quittingState = new();

    protected GameEngineSingleton() { }

    /// <summary>Set by the quit notification of the service's object (unless the service handles quit itself).</summary>
    protected static bool quitting
    {
        get => quittingState.Value;
        set => quittingState.Value = value;
    }

    /// <summary>
    /// The living instance, created on demand. Null only while the application quits and no
    /// instance lives. Throws <see cref="SingletonException"/> when the loaded scenes
    /// hold more than one.
    /// </summary>
    public static T? Instance => SingletonLookup.Find(ref _instance, quitting, "GameEngineSingleton", "Singleton");

    /// <summary>Creates the service now, if it does not exist yet.</summary>
    public static void Initialize() => _ = Instance;

    public static bool IsAwake => Instantiated();

    /// <summary>Whether a living instance exists; never creates one.</summary>
    public static bool Instantiated() => SingletonLookup.IsLiving(_instance);

    public void DummyWarning() { }

    protected override void OnAppQuit() => quittingState.Set(GameObject.Runtime, true);
}
