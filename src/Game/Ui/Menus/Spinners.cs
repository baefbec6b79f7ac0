namespace Steelbay.Game;

/// <summary>
/// How many busy spinners show right now. Each menu that shows its spinner calls <see cref="Show"/>
/// and <see cref="Hide"/> once each, so one menu hiding its spinner does not clear another's.
/// The account layer's relogin check reads <see cref="IsAnySpinnerActive"/>.
/// </summary>
public static class Spinners
{
    static readonly RuntimeLocal<int> count = new();

    public static int ActiveCount => count.Value;
    public static bool IsAnySpinnerActive => count.Value > 0;

    public static void Show() => count.Value = count.Value + 1;

    /// <summary>A hide without a matching show is ignored rather than driving the count below zero.</summary>
    public static void Hide() => count.Value = Math.Max(0, count.Value - 1);
}
