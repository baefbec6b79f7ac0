namespace Steelbay.Game;

/// <summary>
/// The game profile service. This file holds its start-up part; the mech and weapon definitions,
/// the rank table and the battle hand-over belong to the account and match layers that build them.
/// </summary>
[Template("GameProfile")]
public sealed partial class GameProfile : GameEngineGameProfile<GameProfile>
{
    protected override void OnCreate()
    {
        // A debug build launched with "AutoPlay" turns the self-play driver on before anything else runs.
        foreach (string argument in GameObject.Runtime.Platform.LaunchArguments ?? Array.Empty<string>())
            if (argument == Autoplay.LaunchArgument) Autoplay.Instance?.EnableAutoplay();

        // The item registry (Items) is created here once it exists.
    }

    // Pause, focus and quit do nothing for the profile; quit leaves its own flag clear.
    protected override void OnAppQuit() { }
}
