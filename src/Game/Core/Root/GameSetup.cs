/*
 * Fills a runtime with named builders for scenes and templates, and works out the window title
 * from the build settings. Install has to run before anything asks the runtime for one of these
 * names, such as the host loading FirstScene or a service being created from its template.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>What a host needs to run the game: the scenes, the templates and the first scene's name.</summary>
public static class GameSetup
{
    public const string FirstScene = "SplashScreen";

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(FirstScene, SplashScreenScene.Build);
        // SplashScreen loads the menu through this same constant, so the registered name and the
        // requested one cannot drift apart.
        runtime.Scenes.Register(SplashScreen.MenuScene, MenuScene.Build);
        // SingletonLookup puts a service on an empty object, with no error, when its template name
        // is not registered.
        runtime.Templates.Register(GameEngineBuildSettings.TemplateName, GameEngineBuildSettings.BuildTemplate);
        runtime.Templates.Register(GameEngineAudio.TemplateName, GameEngineAudio.BuildTemplate);
        runtime.Templates.Register(GameEnginePanelSpinner.TemplateName, GameEnginePanelSpinner.BuildTemplate);
        runtime.Templates.Register(NetworkManager.TemplateName, NetworkManager.BuildTemplate);
        runtime.Templates.Register(GameProfile.TemplateName, GameProfile.BuildTemplate);
        runtime.Templates.Register(Items.TemplateName, Items.BuildTemplate);
        Hanger.Install(runtime);
        HangarScene.Register(runtime);
        CombatTemplates.Install(runtime);
        ArenaLevels.Install(runtime);
        BalanceScene.Install(runtime);
    }

    /// <summary>The active configuration's display name, or "Steelbay" when the build has none.</summary>
    public static string WindowTitle(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // A missing template or active configuration turns the whole chain into null, which gets
        // the same fallback as a blank name.
        var name = runtime.Templates.Load<GameEngineBuildSettings>(GameEngineBuildSettings.TemplateName)
            ?.GetActiveConfiguration()?.appDisplayName;
        return string.IsNullOrWhiteSpace(name) ? "Steelbay" : name;
    }
}
