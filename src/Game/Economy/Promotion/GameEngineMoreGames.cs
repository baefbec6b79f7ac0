using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The maker's other games, in the order the more-games screen shows them. The screen reads them
/// from the template's shared copy ("GameEngineMoreGames"), not through the service.
/// </summary>
[Template]
public sealed class GameEngineMoreGames : GameEngineSingleton<GameEngineMoreGames>
{
    public const string TemplateName = nameof(GameEngineMoreGames);

    public GameEngineMoreGamesDefinition[] definitions = Array.Empty<GameEngineMoreGamesDefinition>();

    /// <summary>Sorts the games by priority, highest first.</summary>
    public void OnSort() => Array.Sort(definitions, SortArray);

    public static int SortArray(GameEngineMoreGamesDefinition a, GameEngineMoreGamesDefinition b) =>
        a.priority > b.priority ? -1 : a.priority == b.priority ? 0 : 1;

    /// <summary>The shared copy of the template with the designed games; the shipped list unless a template is registered.</summary>
    public static GameEngineMoreGames? Template(Runtime runtime)
    {
        if (!runtime.Templates.Contains(TemplateName))
            runtime.Templates.Register(TemplateName, go => go.AddComponent<GameEngineMoreGames>().definitions = MoreGamesCatalog.Definitions());
        return runtime.Templates.Load<GameEngineMoreGames>(TemplateName);
    }
}
