using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The battle levels, each a scene registered under its name (the names the backend's match
/// configurations allow), built from its file in Content/Levels.
/// </summary>
public static class ArenaLevels
{
    public static readonly IReadOnlyList<string> Names = ["Mountain", "Canyon", "Harbour"];

    public const string DefaultCameraPosition = ArenaBuilder.DefaultCameraPosition;

    // Read once per runtime: every load of a level builds from the same definition.
    static readonly RuntimeLocal<Dictionary<string, ArenaDefinition?>?> Definitions = new(null);

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Templates.Register(PlayerInstance.TemplateName, PlayerInstance.BuildTemplate);
        foreach (var name in Names)
        {
            string level = name;
            runtime.Scenes.Register(level, scene => Build(level, scene));
        }
    }

    /// <summary>The arena's definition as this runtime read it (once); null when its file is missing or broken.</summary>
    public static ArenaDefinition? Definition(string name)
    {
        var cache = Definitions.Value;
        if (cache == null) Definitions.Value = cache = new();
        if (!cache.TryGetValue(name, out var def))
            cache[name] = def = ArenaDefinition.Load(Runtime.Current.Platform.Paths, name);
        return def;
    }

    /// <summary>Builds the arena into the scene being built; false (logged) when it has no definition.</summary>
    public static bool Build(string name, Scene scene)
    {
        var def = Definition(name);
        if (def == null)
        {
            Log.Error("ArenaLevels: no arena " + name + " to build " + scene.Name + " from");
            return false;
        }
        ArenaBuilder.Build(def);
        return true;
    }
}
