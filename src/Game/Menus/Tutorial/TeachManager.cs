using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// Where the tutorial stands for the logged-in account: one step of a fixed line, kept per account in
/// the engine's settings store and written through at once. Screens show their markers for the
/// current step and finish it; a finished step that is not the current one is ignored.
/// </summary>
public sealed class TeachManager : Component
{
    public const string SceneObjectName = "TeachManager";
    public const string KeyPrefix = "TeachManagerStep_";
    public const string UnknownAccount = "Unknown";

    public enum Step
    {
        None = 0,
        FirstBattle = 1,
        GoToProgress = 2,
        CollectFirstProgress = 3,
        PurchaseSecondHanger = 4,
        PurchaseSecondMechDeploy = 5,
        UpgradeWeapon = 6,
        SecondBattle = 7,
        MechLabFromPanel = 8,
        Done = 9,
    }

    static readonly RuntimeLocal<TeachManager?> cached = new();

    public Step currentStep = Step.FirstBattle;

    /// <summary>
    /// The scene's tutorial, found by its object name and cached; none when the loaded scenes hold
    /// none (a battle started without the tutorial, say), so callers test for it.
    /// </summary>
    public static TeachManager? Instance
    {
        get
        {
            if (cached.Value.IsAlive()) return cached.Value;
            cached.Value = Runtime.HasCurrent ? Runtime.Current.FindGameObject(SceneObjectName)?.GetComponent<TeachManager>() : null;
            return cached.Value;
        }
    }

    protected override void OnCreate() => LoadTeachProgress();

    /// <summary>The settings key of the account logged in now; "Unknown" while nobody is.</summary>
    public static string GetKey()
    {
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        string id = account != null && account.IsUserLoggedIn() ? account.userProfile.userPlayerAccountID : "";
        return KeyPrefix + (string.IsNullOrEmpty(id) ? UnknownAccount : id);
    }

    /// <summary>Reads the step of the account logged in now; an account never seen here starts with the first battle.</summary>
    public void LoadTeachProgress()
    {
        int stored = GameObject.Runtime.Platform.Settings.GetInt(GetKey(), (int)Step.FirstBattle);
        if (stored < (int)Step.FirstBattle || stored > (int)Step.Done)
        {
            // A value no step has would leave every marker hidden and every step unfinishable.
            Log.Warning("TeachManager: stored step " + stored + " is not a step; starting at " + Step.FirstBattle);
            stored = (int)Step.FirstBattle;
        }
        currentStep = (Step)stored;
    }

    /// <summary>Makes the step current and writes it under the current key at once.</summary>
    public void SelectStep(Step step)
    {
        currentStep = step;
        var settings = GameObject.Runtime.Platform.Settings;
        settings.SetInt(GetKey(), (int)step);
        settings.Save();
    }

    /// <summary>Moves on one step when the given one is current; anything else changes nothing.</summary>
    public bool FinishStep(Step step)
    {
        // The line ends at Done: there is no step after it to move to.
        if (step != currentStep || step == Step.Done) return false;
        SelectStep(step + 1);
        return true;
    }
}
