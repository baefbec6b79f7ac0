using System.Text.Json.Serialization;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// One news item of the title: the backend's id, title and time with its JSON body's fields. Once
/// found eligible it stays so; its read mark outlives the run in the storage property list.
/// </summary>
public sealed class GameEnginePlayerAccountTitleNewsEntry
{
    public const string ReadMarkPrefix = "NotificationRead_";
    public const string ShownPlatform = "Android";

    public string NewsId = "";
    public string Title = "";
    public string TextSmall = "";
    public string TextLong = "";
    public string ImageURL = "";
    public string Platform = "";
    public int MinRank;
    public string GameVersionMin = "";
    public string GameVersionMax = "";
    public string AnalyticsName = "";
    public DateTime Timestamp;
    public string ActionLabel = "";
    public string ActionURL = "";

    [JsonIgnore] public PixelImage? sprite;
    [JsonIgnore] public bool isEgliable;

    /// <summary>Starts the picture download (through the download cache).</summary>
    public void InitNews()
    {
        if (string.IsNullOrEmpty(ImageURL)) return;
        GameEngineDownload.Instance?.DownloadImage(ImageURL, picture =>
        {
            if (picture != null) sprite = picture;
        });
    }

    /// <summary>
    /// For this platform, game version and the player's rank. An ineligible answer is not kept, so the
    /// item shows once the player reaches its rank. A version bound that is not a version number is not met.
    /// </summary>
    public bool IsEligible()
    {
        if (isEgliable) return true;
        if (!string.IsNullOrEmpty(Platform) && Platform != ShownPlatform) return false;
        if (!GameVersionNumber.InRange(GameEngine.buildConfiguration?.gameVersion ?? "0.0.0", GameVersionMin, GameVersionMax)) return false;
        if (MinRank > 0 && PlayerRank() < MinRank) return false;
        isEgliable = true;
        return true;
    }

    static int PlayerRank()
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        var table = GameProfile.Instance?.rankDefinition;
        if (account == null || table == null) return 0;
        return table.GetRankInfo(account.userProfile.xp).rank;
    }

    public bool CanShow() => IsEligible();

    string ReadMarkKey => ReadMarkPrefix + NewsId;

    public bool IsRead()
    {
        var storage = GameEngineStorage.Instance;
        if (storage?.plist == null || !storage.plist.ContainsKey(ReadMarkKey)) return false;
        try { return storage.plist.getDate(ReadMarkKey, DateTime.MinValue) != DateTime.MinValue; }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
            // Something is stored under the key: it was marked, whatever became of the date.
            return true;
        }
    }

    public void MarkRead()
    {
        var storage = GameEngineStorage.Instance;
        if (storage == null) return;
        storage.plist.setDate(ReadMarkKey, GameClock.Now);
        storage.Save();
    }
}

// The title's news: fetched at every login, counted for the hub's badge, marked read by the menu.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const int NewsCount = 100;

    /// <summary>The news of the last fetch in the backend's order; null before the first.</summary>
    public List<GameEnginePlayerAccountTitleNewsEntry>? titleNews;

    public virtual void GetTitleNews()
    {
        var list = new List<GameEnginePlayerAccountTitleNewsEntry>();
        titleNews = list;
        Backend.GetTitleNews(news =>
        {
            foreach (var item in news.News ?? new List<TitleNewsItem>())
            {
                if (item == null) continue;
                var entry = CloudScriptValues.Read<GameEnginePlayerAccountTitleNewsEntry>(item.Body, "news " + item.NewsId);
                if (entry == null)
                {
                    // A body that is not an object still shows its title: it is the backend's own text.
                    Log.Warning("GameEnginePlayerAccount: the body of news " + item.NewsId + " is not readable; only its title shows");
                    entry = new GameEnginePlayerAccountTitleNewsEntry();
                }
                entry.Timestamp = item.Timestamp.UtcDateTime;
                entry.NewsId = item.NewsId ?? "";
                entry.Title = item.Title ?? "";
                entry.InitNews();
                list.Add(entry);
            }
        }, null);
    }

    public int HasNews() => titleNews?.Count(n => n.IsEligible()) ?? 0;

    public int HasUnreadNews() => titleNews?.Count(n => !n.IsRead() && n.IsEligible()) ?? 0;

    public List<GameEnginePlayerAccountTitleNewsEntry> GetNews() => titleNews?.Where(n => n.IsEligible()).ToList() ?? new List<GameEnginePlayerAccountTitleNewsEntry>();

    public bool HasNewsWithID(string id) => titleNews?.Any(n => n.NewsId == id) ?? false;
}

public partial class GameEnginePlayerAccountBackend
{
    public void GetTitleNews(Action<TitleNewsResult>? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.GetTitleNews(PlayerAccount.NewsCount, news => result?.Invoke(news), e =>
        {
            error?.Invoke(e);
            ShowErrorMessage("GetTitleNews", e);
        });
    }
}
