using System.Globalization;
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Services.Platform;

/// <summary>
/// The store-review prompt: counts launches and hours in the settings store and, once a timed
/// prompt is due, asks the player in a dialog. "Now" opens the project's page in the browser.
/// </summary>
public sealed class ReviewPrompt
{
    public const string LaunchesKey = "ReviewPromptLaunches";
    public const string FirstLaunchKey = "ReviewPromptFirstLaunch";
    public const string LastPromptKey = "ReviewPromptLast";

    readonly SettingsStore settings;
    readonly UrlOpener browser;
    readonly TimeProvider time;

    public ReviewPrompt(SettingsStore settings, UrlOpener browser, string projectPageUrl, TimeProvider? time = null)
    {
        this.settings = settings;
        this.browser = browser;
        ProjectPageUrl = projectPageUrl;
        this.time = time ?? TimeProvider.System;
    }

    public string ProjectPageUrl { get; }
    public int Launches => settings.GetInt(LaunchesKey);
    public DateTimeOffset? FirstLaunch => ReadTime(FirstLaunchKey);
    public DateTimeOffset? LastPrompt => ReadTime(LastPromptKey);

    /// <summary>Test mode: answers the prompt instead of the dialog (true opens the page).</summary>
    public Func<bool>? ScriptedAnswer { get; set; }

    /// <summary>Counts one launch of the game; call once a run.</summary>
    public void CountLaunch()
    {
        settings.SetInt(LaunchesKey, Launches + 1);
        if (FirstLaunch == null) WriteTime(FirstLaunchKey, time.GetUtcNow());
    }

    /// <summary>Starts the counting again (a new installation or version).</summary>
    public void Reset()
    {
        settings.DeleteKey(LaunchesKey);
        settings.DeleteKey(FirstLaunchKey);
        settings.DeleteKey(LastPromptKey);
    }

    /// <summary>Whether a prompt with these rules would show now.</summary>
    public bool IsDue(int launches, int hoursFirst, int hoursBetween)
    {
        var now = time.GetUtcNow();
        if (Launches < launches || FirstLaunch is not { } first || now - first < TimeSpan.FromHours(hoursFirst)) return false;
        return LastPrompt is not { } last || now - last >= TimeSpan.FromHours(hoursBetween);
    }

    /// <summary>Shows the prompt when it is due; answers whether it showed.</summary>
    public bool PromptIfDue(int launches, int hoursFirst, int hoursBetween, string title, string message)
    {
        if (!IsDue(launches, hoursFirst, hoursBetween)) return false;
        WriteTime(LastPromptKey, time.GetUtcNow());
        Log.Info("ReviewPrompt: asking for a review");
        void Answer(bool rate) { if (rate) OpenNow(); }
        if (ScriptedAnswer != null) Answer(ScriptedAnswer());
        else ChoiceDialog.Show(title, message, ["RATE NOW"], i => Answer(i == 0), cancelText: "LATER");
        return true;
    }

    /// <summary>Opens the project's page at once.</summary>
    public bool OpenNow() => browser.Open(ProjectPageUrl);

    DateTimeOffset? ReadTime(string key) =>
        long.TryParse(settings.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s) ? DateTimeOffset.FromUnixTimeSeconds(s) : null;

    void WriteTime(string key, DateTimeOffset t) => settings.SetString(key, t.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));
}
