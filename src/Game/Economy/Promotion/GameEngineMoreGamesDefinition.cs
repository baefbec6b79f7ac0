using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>One promoted game of the more-games screen, as designed.</summary>
public sealed class GameEngineMoreGamesDefinition
{
    /// <summary>Shown in upper case; reported as designed with each click.</summary>
    public string gameName = "";
    /// <summary>Higher first when the list is sorted.</summary>
    public int priority;
    /// <summary>The store page per platform; a game without one for the running platform is not shown.</summary>
    public PlatformSpecificString storeLink = new();
    /// <summary>The trailer per platform; none shows no trailer button.</summary>
    public PlatformSpecificString trailerLink = new();
    public string description = "";
    public Sprite? previewSprite;
}
