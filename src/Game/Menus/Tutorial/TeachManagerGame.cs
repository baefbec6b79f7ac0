using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>What the first-battle lesson reads of the battle's aim stick.</summary>
public interface IAimStick
{
    float aimHorizontal { get; }
}

/// <summary>
/// The first battle's lesson on the HUD: walk, look, fire, done, one panel at a time. Each accepted
/// input waits two seconds before the next panel, the done panel three; the battle's bots hold back
/// (<see cref="pauseBots"/>) until the done panel shows. The lesson leaves the tutorial's step alone:
/// the result menu moves it on after the battle.
/// </summary>
public sealed class TeachManagerGame : Component
{
    public const float AcceptedInputDelay = 2f, DoneDelay = 3f, InputThreshold = 0.1f;
    static readonly string[] fireButtons = { "Fire", "Fire1", "Fire2", "Fire3", "Fire4", "Fire5" };

    public GameObject? panelTeachWalk, panelTeachLook, panelTeachFire, panelTeachDone;
    public GameManager? gameManager;
    // The HUD pieces the lesson hides until it reaches them; the battle hands in its own.
    public GameObject? panelRightControls, buttonCamera, touchRegionAim;
    /// <summary>Seconds before the next panel; 0 while waiting for the player.</summary>
    public float nextStep;
    public IAimStick? touchButtonAim;
    /// <summary>The battle's bots hold back while this is set during the first battle.</summary>
    public bool pauseBots = true;
    /// <summary>The transparency group that keeps the right-hand controls hidden and inert.</summary>
    public UiGroup? canvasGroup;
    public AudioClip? audioClipTeachStep;

    // A group the controls already had is borrowed rather than stacked: the interface reads one group an object.
    bool borrowedGroup;
    (float Alpha, bool Interactable, bool BlocksRaycasts) borrowedState;

    protected override void OnCreate()
    {
        pauseBots = true;
        SetShown(panelTeachWalk, false);
        SetShown(panelTeachLook, false);
        SetShown(panelTeachFire, false);
        SetShown(panelTeachDone, false);
    }

    /// <summary>Starts the lesson: the walk panel, with the right-hand controls, camera button and aim region hidden.</summary>
    public void Teach()
    {
        SetShown(panelTeachWalk, true);
        HideRightControls();
        SetShown(buttonCamera, false);
        SetShown(touchRegionAim, false);
        PlayStepSound();
    }

    protected override void OnUpdate()
    {
        if (TeachManager.Instance?.currentStep != TeachManager.Step.FirstBattle)
        {
            GameObject.SetActive(false);
            return;
        }
        if (nextStep == 0f)
        {
            if (AcceptedInput()) nextStep = AcceptedInputDelay;
            return;
        }
        nextStep -= GameObject.Runtime.Clock.Delta;
        if (nextStep > 0f) return;
        nextStep = 0f;
        Advance();
    }

    bool AcceptedInput()
    {
        var input = GameEngineInput.Instance;
        if (Shown(panelTeachWalk))
            return input != null && (MathF.Abs(input.GetAxis("Move Vertical", 0)) > InputThreshold
                || MathF.Abs(input.GetAxis("Move Horizontal", 0)) > InputThreshold);
        if (Shown(panelTeachLook))
            return touchButtonAim != null && MathF.Abs(touchButtonAim.aimHorizontal) >= InputThreshold;
        if (Shown(panelTeachFire))
            return input != null && fireButtons.Any(b => input.GetButtonDown(b, 0));
        return false;
    }

    void Advance()
    {
        if (Shown(panelTeachWalk))
        {
            SetShown(panelTeachWalk, false);
            SetShown(panelTeachLook, true);
            SetShown(touchRegionAim, true);
            PlayStepSound();
        }
        else if (Shown(panelTeachLook))
        {
            SetShown(panelTeachLook, false);
            SetShown(panelTeachFire, true);
            RestoreRightControls();
            SetShown(buttonCamera, true);
            PlayStepSound();
        }
        else if (Shown(panelTeachFire))
        {
            SetShown(panelTeachFire, false);
            SetShown(panelTeachDone, true);
            nextStep = DoneDelay;
            pauseBots = false;
            PlayStepSound();
        }
        else if (Shown(panelTeachDone))
        {
            SetShown(panelTeachDone, false);
            GameObject.SetActive(false);
        }
    }

    void HideRightControls()
    {
        if (!panelRightControls.IsAlive() || canvasGroup.IsAlive()) return;
        var group = panelRightControls!.GetComponent<UiGroup>();
        borrowedGroup = group != null;
        if (group != null) borrowedState = (group.Alpha, group.Interactable, group.BlocksRaycasts);
        else group = panelRightControls.AddComponent<UiGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        canvasGroup = group;
    }

    void RestoreRightControls()
    {
        if (!canvasGroup.IsAlive()) return;
        if (borrowedGroup) (canvasGroup!.Alpha, canvasGroup.Interactable, canvasGroup.BlocksRaycasts) = borrowedState;
        else Destroy(canvasGroup!);
        canvasGroup = null;
    }

    void PlayStepSound() => GameEngineAudio.Instance?.PlayOneShot(audioClipTeachStep, true, 1f);

    static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    static void SetShown(GameObject? go, bool shown)
    {
        if (go.IsAlive()) go!.SetActive(shown);
    }

    /// <summary>
    /// The lesson with its four panels at the top centre of a HUD canvas, inactive until the battle
    /// starts it; the battle then sets the HUD pieces and the aim stick.
    /// </summary>
    public static TeachManagerGame Create(Transform hud)
    {
        var root = Ui.Panel("TeachManagerGame").Stretch().Group(blocksRaycasts: false);
        var walk = Panel("PanelTeachWalk", "MOVE", "W A S D  OR  THE ARROW KEYS");
        var look = Panel("PanelTeachLook", "AIM", "DRAG THE TURN PAD AT THE LOWER LEFT");
        var fire = Panel("PanelTeachFire", "FIRE", "PRESS A FIRE BUTTON  OR  THE KEYS 1 TO 5");
        var done = Panel("PanelTeachDone", "WELL DONE", "NOW HELP YOUR TEAM WIN THE BATTLE");
        root.Add(walk, look, fire, done);
        root.GameObject.Transform.SetParent(hud, false);
        var lesson = root.GameObject.AddComponent<TeachManagerGame>();
        lesson.audioClipTeachStep = GameSounds.TeachStep;
        lesson.panelTeachWalk = walk.GameObject;
        lesson.panelTeachLook = look.GameObject;
        lesson.panelTeachFire = fire.GameObject;
        lesson.panelTeachDone = done.GameObject;
        // Outside a scene builder the creation hook has already run, before the panels were known.
        foreach (var panel in new[] { walk, look, fire, done }) panel.GameObject.SetActive(false);
        return lesson;
    }

    static UiNode Panel(string name, string title, string text)
    {
        var card = MenuStyle.Card(name).Anchor(0.5f, 1f).Size(600, 96).At(0, -112);
        card.Add(MenuStyle.Label("Title", title, 30f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(560, 40).At(0, -12),
            MenuStyle.Label("Text", text, MenuStyle.BodySize, MenuStyle.Text).Anchor(0.5f, 0f).Size(560, 28).At(0, 14));
        return card;
    }
}
