using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>The game's self-play driver settings (seconds unless stated).</summary>
[Template("Autoplay")]
public sealed class Autoplay : GameEngineAutoplay<Autoplay>
{
    public const string ClientArgumentPrefix = "Client";

    public bool AbortGameActive;
    /// <summary>Chance, drawn once per battle start, of leaving the battle early.</summary>
    public float AbortGameChance = 0.1f;
    public float AbortGameTimeMin = 5f;
    public float AbortGameTimeMax = 20f;
    public float RejoinIfGameNotStartingMin = 10f;
    public float RejoinIfGameNotStartingMax = 20f;

    protected override bool IsDebugBuild() => GameProfile.Instance?.isDebugBuild ?? false;

    /// <summary>The first launch argument that begins with "Client", or null.</summary>
    public static string? GetAutoplayClientName()
    {
        if (!Runtime.HasCurrent) return null;
        foreach (string argument in Runtime.Current.Platform.LaunchArguments ?? Array.Empty<string>())
            if (argument != null && argument.StartsWith(ClientArgumentPrefix, StringComparison.Ordinal)) return argument;
        return null;
    }
}
