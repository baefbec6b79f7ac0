namespace Steelbay.Game;

/// <summary>The game's item registry: everything the game profile lists, registered when it comes to exist.</summary>
[Template("Items")]
public sealed class Items : GameEngineItems<Items>
{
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
