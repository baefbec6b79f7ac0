using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The game's item registry: everything the game profile lists, registered when it comes to exist.</summary>
[Template(TemplateName)]
public sealed class Items : GameEngineItems<Items>
{
    public const string TemplateName = "Items";

    /// <summary>The template: the registry alone; what it registers comes from the game profile.</summary>
    public static void BuildTemplate(GameObject go) => go.AddComponent<Items>();

    static readonly RuntimeLocal<Func<IEnumerable<GameEngineItemDefinition>>?> startDefinitions = new();

    public List<GameEngineItemDefinition> characterItems = new();

    /// <summary>
    /// The game profile's definition lists in registration order (in-app, reward, mech, weapon).
    /// The profile installs it; without one the registry starts empty.
    /// </summary>
    public static Func<IEnumerable<GameEngineItemDefinition>>? profileDefinitions
    {
        get => startDefinitions.Value;
        set => startDefinitions.Value = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        characterItems = new List<GameEngineItemDefinition>();
        foreach (var d in profileDefinitions?.Invoke() ?? Enumerable.Empty<GameEngineItemDefinition>()) AddItem(d);
    }
}
