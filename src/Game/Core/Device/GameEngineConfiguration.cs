/*
 * Looks up the build settings template once, at creation, keeps its active configuration and logs
 * the outcome.
 */
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>Holds the active build configuration for whoever asks; the game itself reads <see cref="GameEngine.buildConfiguration"/>.</summary>
[Template("")]
public sealed class GameEngineConfiguration : GameEngineSingleton<GameEngineConfiguration>
{
    /// <summary>
    /// Null until OnCreate has run, and afterwards if the lookup failed, so check before use.
    /// </summary>
    public GameEngineBuildConfiguration? buildConfiguration;

    protected override void OnCreate()
    {
        var settings = GameEngineBuildSettings.getTemplate;
        buildConfiguration = settings?.GetActiveConfiguration();
        // Missing settings also land in the error branch, which then prints empty quotes.
        if (buildConfiguration != null)
            Log.Info("GameEngineConfiguration: Active build configuration: " + buildConfiguration.configurationName);
        else
            Log.Error("GameEngineConfiguration: Build error. No configuration active or missing. Built with: '" + settings?.activeConfigurationName + "'");
    }
}
