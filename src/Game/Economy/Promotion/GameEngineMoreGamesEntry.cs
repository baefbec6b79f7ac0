using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One row of the more-games screen: the name, the preview, the store badge and, when there is one, the trailer button.</summary>
public sealed class GameEngineMoreGamesEntry : Component
{
    public GameEngineMenuManager? menuManager;
    public UiText? labelDescription;
    public string gameName = "";
    public UiPicture? imagePreview;
    public UiPicture? imageGet;
    public string link = "";
    public string trailerLink = "";
    public UiPicture? imagePlayVideo;

    protected override void OnStart()
    {
        menuManager = GameEngineMenuManager.menuManager;
        bool amazon = GameEngineDevice.Instantiated() && GameEngineDevice.Instance?.platform == GameEngineDevice.Platform.Amazon;
        if (imageGet != null) imageGet.Sprite = MoreGamesCatalog.Badge(amazon ? MoreGamesCatalog.BadgeAmazon : MoreGamesCatalog.BadgeAndroid);
    }

    /// <summary>The store badge: the game's store page, through the affiliate link.</summary>
    public void OnClick()
    {
        GameEngineAudio.Instance?.Click(false);
        DesignEvents.Send("Moregames:Click:" + gameName);
        string url = GameEngine.Instantiated() ? GameEngine.Instance!.MakeAffiliateLink(link) : link;
        Log.Info("open url: " + url);
        if (url.Length > 0) GameObject.Runtime.Platform.Browser.Open(url);
    }

    public void OnPlayVideoClicked()
    {
        if (string.IsNullOrEmpty(trailerLink)) return;
        GameEngineAudio.Instance?.Click(false);
        GameObject.Runtime.Platform.Browser.Open(trailerLink);
    }
}
