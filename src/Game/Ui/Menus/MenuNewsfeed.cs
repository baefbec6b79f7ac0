namespace Steelbay.Game;

/// <summary>
/// What the menus ask of the news feed: whether it is on show, and to show itself for the current
/// location. The news feed service sets both when it comes up; until then there is no feed.
/// </summary>
public static class MenuNewsfeed
{
    static readonly RuntimeLocal<Func<bool>?> showing = new();
    static readonly RuntimeLocal<Action?> show = new();

    public static Func<bool>? IsShowingSource { get => showing.Value; set => showing.Value = value; }
    public static Action? ShowSource { get => show.Value; set => show.Value = value; }

    public static bool IsShowing => showing.Value?.Invoke() ?? false;

    /// <summary>Asks the feed to show itself at the current location (nothing without a feed).</summary>
    public static void Show() => show.Value?.Invoke();
}
