using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Services.Ads;

public enum AdState { Idle, Loading, Loaded, Showing }

/// <summary>
/// One ad slot of the stand-in: load, loaded query, show. A shown ad is used up: it needs a new load.
/// Events run on the main thread.
/// </summary>
public abstract class AdObject
{
    private protected readonly AdMediation mediation;
    float loadTimer;
    bool audioWasPaused;
    private protected StandInScreen? screen;

    private protected AdObject(AdMediation mediation) => this.mediation = mediation;

    public AdState State { get; private set; } = AdState.Idle;
    public bool IsLoaded => State == AdState.Loaded;
    public int LoadRequests { get; private set; }

    public event Action? Loaded;
    /// <summary>A load came back without an ad; the text says why.</summary>
    public event Action<string>? LoadFailed;
    public event Action? Shown;
    public event Action? Closed;

    /// <summary>Label of the slot in log lines.</summary>
    protected abstract string Kind { get; }

    /// <summary>Asks for an ad; ignored while one is loading, waiting or showing.</summary>
    public void Load()
    {
        if (State != AdState.Idle) return;
        LoadRequests++;
        if (!mediation.IsStarted)
        {
            Log.Warning("AdMediation: " + Kind + " load before the SDK was started");
            LoadFailed?.Invoke("Not started");
            return;
        }
        mediation.EnsureDriver();
        State = AdState.Loading;
        loadTimer = Math.Max(0f, mediation.Options.LoadDelaySeconds);
    }

    /// <summary>Puts the loaded ad on screen; false when none is loaded or another ad shows.</summary>
    public bool Show()
    {
        if (State != AdState.Loaded || mediation.Showing != null) return false;
        State = AdState.Showing;
        mediation.Showing = this;
        // The ad has the screen and the sound to itself.
        audioWasPaused = mediation.Runtime.Audio.Paused;
        mediation.Runtime.Audio.Paused = true;
        screen = BuildScreen();
        OnShowing();
        Shown?.Invoke();
        return true;
    }

    /// <summary>The screen's close button: the ad goes away and the slot is empty again.</summary>
    public bool Close()
    {
        if (State != AdState.Showing) return false;
        screen?.Close();
        screen = null;
        State = AdState.Idle;
        mediation.Showing = null;
        mediation.Runtime.Audio.Paused = audioWasPaused;
        OnClosing();
        Closed?.Invoke();
        return true;
    }

    /// <summary>Presses a button of the shown ad's screen by name; false when none shows.</summary>
    public bool Press(string button) => screen?.Press(button) ?? false;

    /// <summary>The texts on the shown ad's screen, for tests and logs.</summary>
    public IReadOnlyList<string> ScreenTexts =>
        screen.IsAlive() ? screen!.GetComponentsInChildren<UiText>(true).Select(t => t.Text).ToList() : Array.Empty<string>();

    internal void Tick(float dt)
    {
        if (State == AdState.Loading)
        {
            loadTimer -= dt;
            if (loadTimer > 0) return;
            if (mediation.DrawFill())
            {
                State = AdState.Loaded;
                Loaded?.Invoke();
            }
            else
            {
                State = AdState.Idle;
                LoadFailed?.Invoke("No fill");
            }
        }
        else if (State == AdState.Showing) OnShowingTick(dt);
    }

    private protected virtual void OnShowing() { }
    private protected virtual void OnShowingTick(float dt) { }
    private protected virtual void OnClosing() { }
    private protected abstract StandInScreen BuildScreen();

    private protected StandInScreen BaseScreen(string name, string headline, Color band)
    {
        var s = StandInScreen.Open(name);
        s.Root.Add(
            Ui.Picture("Band", band).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).Size(0, 64).Add(
                Ui.Text("Tag", "ADVERTISEMENT", 20, Color.White, UiAlign.MiddleLeft).Stretch(24)),
            Ui.Picture("Creative", StandInScreen.Card).Anchor(0.5f, 0.5f).At(0, 10).Size(720, 340).Add(
                Ui.Text("Headline", headline, 40, StandInScreen.Accent).Anchors(new(0, 0.5f), new(1, 1)).Size(-40, -20),
                Ui.Text("Body", "A PLACEHOLDER IN PLACE OF A REAL AD", 20, StandInScreen.TextDim).Anchors(new(0, 0), new(1, 0.5f)).Size(-40, -20)),
            s.Button("Close", "X", StandInScreen.Quiet, () => Close(), 26).Anchor(1, 1).At(-14, -10).Size(44, 44));
        return s;
    }
}

/// <summary>A full-screen ad the player closes when they like.</summary>
public sealed class InterstitialAd : AdObject
{
    internal InterstitialAd(AdMediation mediation) : base(mediation) { }

    protected override string Kind => "interstitial";

    private protected override StandInScreen BuildScreen() =>
        BaseScreen("InterstitialAd", "STEEL UP YOUR HANGAR", Color.FromBytes(40, 90, 170));
}

/// <summary>A video that grants its reward once it has played for the watch time; closing earlier grants nothing.</summary>
public sealed class RewardedAd : AdObject
{
    float watched;
    bool granted;
    UiText? countdown;

    internal RewardedAd(AdMediation mediation) : base(mediation) { }

    protected override string Kind => "rewarded video";

    /// <summary>The video played long enough; raised once per show, before the close.</summary>
    public event Action? Rewarded;
    public event Action? Clicked;

    public bool RewardGranted => granted;
    public float SecondsWatched => watched;
    /// <summary>The placement the video shows for; it goes into the credit.</summary>
    public string Placement { get; private set; } = "";
    /// <summary>The signed credit of the last video watched to its end; null until one was.</summary>
    public SignedAdCredit? LastCredit { get; private set; }

    /// <summary>Shows the loaded video for a placement.</summary>
    public bool Show(string placement)
    {
        Placement = placement ?? "";
        return Show();
    }

    private protected override StandInScreen BuildScreen()
    {
        var s = BaseScreen("RewardedAd", "WATCH AND EARN", Color.FromBytes(150, 60, 150));
        var text = Ui.Text("Countdown", CountdownText(), 24, Color.White);
        s.Root.Add(text.Anchor(0.5f, 0).At(0, 96).Size(600, 36),
            s.Button("LearnMore", "LEARN MORE", StandInScreen.Accent, () => Clicked?.Invoke()).Anchor(0.5f, 0).At(0, 36).Size(240, 48));
        countdown = text.Get<UiText>();
        return s;
    }

    private protected override void OnShowing()
    {
        watched = 0;
        granted = false;
        UpdateCountdown();
    }

    private protected override void OnShowingTick(float dt)
    {
        watched += dt;
        if (!granted && watched >= mediation.Options.WatchSeconds)
        {
            granted = true;
            LastCredit = mediation.Credit(AdCredit.RewardedVideo, Placement, "", 0);
            Rewarded?.Invoke();
        }
        UpdateCountdown();
    }

    private protected override void OnClosing() => countdown = null;

    void UpdateCountdown()
    {
        if (countdown.IsAlive()) countdown!.Text = CountdownText();
    }

    string CountdownText()
    {
        if (granted) return "REWARD GRANTED - CLOSE WHEN YOU LIKE";
        int left = (int)Math.Ceiling(Math.Max(0, mediation.Options.WatchSeconds - watched));
        return "REWARD IN " + left.ToString(CultureInfo.InvariantCulture) + " S";
    }
}

/// <summary>
/// The offerwall stand-in: a screen of a few tasks, each showing what it pays; pressing one counts it
/// as done and signs a credit of exactly that amount. Each task pays once per showing.
/// </summary>
public sealed class Offerwall
{
    /// <summary>The tasks on the wall and what each pays in the offerwall's currency.</summary>
    public static readonly (string Name, string Task, int Amount)[] Tasks =
    [
        ("TaskSurvey", "ANSWER A SHORT SURVEY", 500),
        ("TaskInstall", "INSTALL A PARTNER GAME", 2500),
        ("TaskLevel", "REACH LEVEL 10 IN A PARTNER GAME", 10000),
    ];

    readonly AdMediation mediation;
    readonly HashSet<string> done = new(StringComparer.Ordinal);
    StandInScreen? screen;
    bool audioWasPaused;

    internal Offerwall(AdMediation mediation) => this.mediation = mediation;

    public bool IsShowing => screen.IsAlive();
    public string Location { get; private set; } = "";

    /// <summary>A task was done: its signed credit (currency and amount as the task showed them).</summary>
    public event Action<SignedAdCredit>? Credited;
    public event Action? Closed;

    /// <summary>Always there once started; false before, or while another ad shows.</summary>
    public bool IsAvailable => mediation.IsStarted && mediation.Showing == null && !IsShowing;

    public bool Show(string location)
    {
        if (!IsAvailable) return false;
        Location = location ?? "";
        done.Clear();
        audioWasPaused = mediation.Runtime.Audio.Paused;
        mediation.Runtime.Audio.Paused = true;
        var s = StandInScreen.Open("Offerwall");
        var list = Ui.Picture("Tasks", StandInScreen.Card).Anchor(0.5f, 0.5f).Size(760, 420);
        list.Add(Ui.Text("Title", "EARN FREE " + mediation.Options.OfferwallCurrencyName, 32, StandInScreen.Accent, UiAlign.UpperCenter)
            .Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -20).Size(0, 40));
        for (int i = 0; i < Tasks.Length; i++)
        {
            var (name, task, amount) = Tasks[i];
            list.Add(Ui.Text(name + "Text", task, 20, Color.White, UiAlign.MiddleLeft).Anchor(0.5f, 1).At(-110, -110 - i * 90).Size(480, 56),
                s.Button(name, "+" + amount.ToString("N0", CultureInfo.InvariantCulture), StandInScreen.Accent, () => Complete(name, amount))
                    .Anchor(0.5f, 1).At(250, -110 - i * 90).Size(200, 56));
        }
        s.Root.Add(list, s.Button("Close", "X", StandInScreen.Quiet, () => Close(), 26).Anchor(1, 1).At(-14, -10).Size(44, 44));
        screen = s;
        return true;
    }

    /// <summary>Presses a task or the close button by name; false when the wall is not shown.</summary>
    public bool Press(string button) => screen?.Press(button) ?? false;

    void Complete(string task, int amount)
    {
        if (!done.Add(task)) return;
        Credited?.Invoke(mediation.Credit(AdCredit.Offerwall, Location, mediation.Options.OfferwallCurrencyId, amount));
    }

    public bool Close()
    {
        if (!IsShowing) return false;
        screen!.Close();
        screen = null;
        mediation.Runtime.Audio.Paused = audioWasPaused;
        Closed?.Invoke();
        return true;
    }
}
