using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Services.Ads;

/// <summary>How the ad stand-in behaves: how often a load fills, how long loads and videos take.</summary>
public sealed class AdMediationOptions
{
    /// <summary>Share of loads that come back with an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;
    /// <summary>Seconds (unscaled) from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; set; } = 1f;
    /// <summary>Seconds a rewarded video must play before it grants its reward.</summary>
    public float WatchSeconds { get; set; } = 5f;
    /// <summary>Seed of the fill draws; null draws from a random seed.</summary>
    public int? Seed { get; set; }
    /// <summary>Where the player's consent answer is kept; null keeps it for the run only.</summary>
    public string? ConsentFile { get; set; }
    /// <summary>The folder of the service's own signing key; null signs with a key made for this run only.</summary>
    public string? KeyFolder { get; set; }
    /// <summary>A PEM file with the signing key; wins over <see cref="KeyFolder"/>.</summary>
    public string? SigningKeyFile { get; set; }
    /// <summary>The clock the credits are stamped with.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>The offerwall's currency: its code in the game and its name on the tasks.</summary>
    public string OfferwallCurrencyId { get; set; } = "LI";
    public string OfferwallCurrencyName { get; set; } = "LITHIUM";
}

/// <summary>
/// The ad-mediation stand-in: the player's consent (asked once and stored), a start with an app key,
/// and one interstitial and one rewarded-video object that load, report whether they are loaded and
/// show as a full-screen panel drawn by the game's interface layer. Everything runs on the main thread;
/// one instance belongs to one runtime, whose unscaled clock drives the loads and the videos.
/// </summary>
public sealed class AdMediation
{
    readonly Runtime runtime;
    readonly Random random;
    bool? consent;

    public AdMediation(Runtime runtime, AdMediationOptions? options = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Options = options ?? new AdMediationOptions();
        random = Options.Seed is int seed ? new Random(seed) : new Random();
        consent = ReadConsent();
        Interstitial = new InterstitialAd(this);
        Rewarded = new RewardedAd(this);
        Offerwall = new Offerwall(this);
    }

    AdCredits? credits;

    /// <summary>The signer of what players earn, opened on first use.</summary>
    public AdCredits Credits => credits ??= Options.KeyFolder != null || Options.SigningKeyFile != null
        ? AdCredits.Open(Options.KeyFolder ?? "", Options.SigningKeyFile)
        : AdCredits.ForThisRun();

    /// <summary>The player the game shows ads to (the ad network's user id); every credit names it.</summary>
    public string UserId { get; set; } = "";

    internal SignedAdCredit Credit(string kind, string placement, string currency, int amount) => Credits.Sign(new AdCredit
    {
        CreditId = Guid.NewGuid().ToString("N"), Kind = kind, PlayerId = UserId, Placement = placement,
        Currency = currency, Amount = amount, Time = Options.Time.GetUtcNow().ToUnixTimeMilliseconds(),
    });

    public AdMediationOptions Options { get; }
    public Runtime Runtime => runtime;
    public InterstitialAd Interstitial { get; }
    public RewardedAd Rewarded { get; }
    public Offerwall Offerwall { get; }

    public bool IsStarted { get; private set; }
    public string AppKey { get; private set; } = "";

    /// <summary>Whether the stand-in asks for consent itself at start when no answer is stored.</summary>
    public bool ConsentPromptEnabled { get; set; } = true;

    /// <summary>The stored answer: null until the player (or the game for the player) answered.</summary>
    public bool? UserConsent => consent;

    /// <summary>The ad now on screen, or null.</summary>
    public AdObject? Showing { get; internal set; }

    /// <summary>The consent question on screen, or null.</summary>
    internal StandInScreen? ConsentScreen { get; private set; }

    /// <summary>Records and stores the player's consent answer.</summary>
    public void SetUserConsent(bool granted)
    {
        consent = granted;
        WriteConsent(granted);
    }

    /// <summary>
    /// Starts the SDK. With the consent prompt on and no stored answer, the question is put on screen
    /// once; the answer is stored and never asked again.
    /// </summary>
    public void Start(string appKey)
    {
        AppKey = appKey ?? "";
        if (AppKey.Length == 0) Log.Info("AdMediation: started without an app key; the stand-in serves its own placeholders");
        IsStarted = true;
        EnsureDriver();
        if (ConsentPromptEnabled && consent == null && ConsentScreen == null) AskConsent();
    }

    void AskConsent()
    {
        var screen = StandInScreen.Open("AdConsent");
        screen.Root.Add(Ui.Picture("Card", StandInScreen.Card).Anchor(0.5f, 0.5f).Size(620, 300).Add(
            Ui.Text("Title", "YOUR PRIVACY", 32, StandInScreen.Accent, UiAlign.UpperCenter).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -24).Size(0, 40),
            Ui.Text("Body", "MAY OUR AD PARTNERS SHOW ADS THAT SUIT YOUR INTERESTS?", 20, Color.White).Anchors(new(0, 0.5f), new(1, 0.5f)).At(0, 20).Size(-40, 60),
            screen.Button("Accept", "ACCEPT", StandInScreen.Accent, () => AnswerConsent(true)).Anchor(0.5f, 0).At(130, 40).Size(220, 56),
            screen.Button("Decline", "DECLINE", StandInScreen.Quiet, () => AnswerConsent(false)).Anchor(0.5f, 0).At(-130, 40).Size(220, 56)));
        ConsentScreen = screen;
    }

    void AnswerConsent(bool granted)
    {
        SetUserConsent(granted);
        ConsentScreen?.Close();
        ConsentScreen = null;
    }

    /// <summary>Presses a button of the consent question ("Accept", "Decline"); false when none shows.</summary>
    public bool PressConsent(string button) => ConsentScreen?.Press(button) ?? false;

    internal bool DrawFill() => Options.FillRate >= 1.0 || (Options.FillRate > 0 && random.NextDouble() < Options.FillRate);

    AdMediationDriver? driver;

    internal void EnsureDriver()
    {
        if (driver.IsAlive()) return;
        var go = new GameObject("AdMediation", (Transform?)null);
        driver = go.AddComponent<AdMediationDriver>();
        driver.mediation = this;
        EngineObject.KeepAcrossSceneLoads(go);
    }

    internal void Tick(float dt)
    {
        Interstitial.Tick(dt);
        Rewarded.Tick(dt);
    }

    bool? ReadConsent()
    {
        var path = Options.ConsentFile;
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty("granted", out var g) && g.ValueKind is JsonValueKind.True or JsonValueKind.False ? g.GetBoolean() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("AdMediation: consent file unreadable, asking again: " + e.Message);
            return null;
        }
    }

    void WriteConsent(bool granted)
    {
        var path = Options.ConsentFile;
        if (path == null) return;
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, "{\"granted\":" + (granted ? "true" : "false") + "}");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AdMediation: cannot store consent: " + e.Message);
        }
    }
}

/// <summary>Drives the stand-in's timers on the unscaled clock, so a paused game still runs its ads.</summary>
internal sealed class AdMediationDriver : Component
{
    internal AdMediation? mediation;

    protected override void OnUpdate() => mediation?.Tick(GameObject.Runtime.Clock.UnscaledDelta);
}
