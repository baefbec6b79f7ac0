/*
 * Builds and drives a firing range for comparing weapons. OnStart prepares the game mode, the
 * offline client and a local player, then asks for a login; the rest waits for
 * OnPlayerLoginWithResult. Success runs SetupField, which fills balanceNodes with fields and their
 * mechs, and SetupFieldDelayed arms and aims the sources shortly after. From then on the buttons
 * drawn in OnUpdate send shoot modes to the fields, OnFixedStep repeats the fire while autoFire is
 * on, and OnUpdate ends it where the target is gone.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The weapon-balance scene's director: logs in for the catalog, lays out one row of fields along
/// x (four per weapon type, shields excepted: two with the weapon on the top mount, two with it on
/// all five), and fires them on the developer's buttons. Offline: the mechs come through the
/// networking client's own creation path without a server.
/// </summary>
public sealed class BalanceManager : Component
{
    public const string LoggingInText = "Logging in...", FailedToLoginText = "Failed to login";
    public const string FireAllText = "Fire All", FireAutoText = "Fire Auto";
    public const float SetupDelay = 0.2f;

    public GameManager? gameManager;
    public GameModeManager? gameModeManager;
    public HUD? hud;
    public List<Balance> balanceNodes = new();
    public bool autoFire;
    /// <summary>
    /// The next free view id. Balance.CreateMechConfiguration advances it once per participant, so
    /// the source and target of a field never share one.
    /// </summary>
    public int playerInstanceViewID = PlayerInstance.PlayerViewIdBase;
    public string templateBalanceMechSourceDebug = BalanceScene.SourceLabelTemplate;
    public string templateBalance = BalanceScene.FieldTemplate;
    public int widthBalance = 16, widthSpace = 24;
    /// <summary>Mech item ids of every field's source and target.</summary>
    public string templateMechSource = "mech_titan", templateMechTarget = "mech_warden";
    /// <summary>The offline client the mechs are created through.</summary>
    public RealtimeClient? client;
    /// <summary>The busy label over the scene while it logs in.</summary>
    public GameEnginePanelSpinner? spinner;
    public BalanceCamera? balanceCamera;

    /// <summary>
    /// Whether the login handler is attached; it lets Unsubscribe be called both after a login and
    /// on destruction.
    /// </summary>
    bool subscribed;

    protected override void OnStart()
    {
        balanceNodes = new List<Balance>();
        gameManager ??= GameManager.Instance;
        gameModeManager = gameManager?.gameModeManager;
        hud = gameManager?.hud as HUD;
        hud?.HideControls();
        if (gameManager != null)
        {
            gameModeManager?.SetGameMode(gameManager.GameModeTest);
            gameManager.gameResult = GameManager.GameResult.GameInProgress;
        }

        client ??= new RealtimeClient(GameObject.Runtime.MainThread, new RealtimeRegions());
        // Must be set before any field is built, since SetupField refuses a client that is not in
        // offline mode.
        client.OfflineMode = true;

        var local = GameObject.Runtime.Templates.Instantiate(PlayerInstance.TemplateName, Vector3.Zero, Quaternion.Identity)?.GetComponent<PlayerInstance>();
        if (local != null && gameManager != null)
        {
            local.gameManager = gameManager;
            local.team = TeamManager.Team.Blue;
            gameManager.SetLocalPlayerInstance(local);
        }

        ShowSpinner(LoggingInText);
        PlayerAccount.onPlayerLoginWithResult += OnPlayerLoginWithResult;
        // Set before Login is called, so that a result arriving during that call can already
        // unsubscribe.
        subscribed = true;
        if (PlayerAccount.Instance is { } account) account.Login(null, null);
        else OnPlayerLoginWithResult(new GameEnginePlayerAccountLoginResult());

        if (gameManager?.cameraManager?.mainCamera is { } main) main.GameObject.SetActive(false);
    }

    void ShowSpinner(string text)
    {
        // The spinner is made on first use and then reused with a new label. Without a HUD there
        // is nothing to attach it to, and the calls below do nothing.
        if (spinner == null && hud != null) spinner = GameEnginePanelSpinner.Create(hud.Transform);
        spinner?.GameObject.SetActive(true);
        spinner?.SetLabel(text);
    }

    public void OnPlayerLoginWithResult(GameEnginePlayerAccountLoginResult result)
    {
        // A failure leaves the handler attached, so a later successful login still builds the
        // fields. Success detaches it first, so further login events cannot build them again.
        if (PlayerAccount.Instance?.IsUserLoggedIn() != true || result.error != null)
        {
            ShowSpinner(FailedToLoginText);
            return;
        }
        Unsubscribe();
        GameObject.Runtime.Clock.TargetFrameRate = 5000;
        spinner?.GameObject.SetActive(false);
        SetupField();
    }

    /// <summary>Four fields per weapon type (shields excepted) along x, a wider gap between types.</summary>
    public void SetupField()
    {
        if (client is not { OfflineMode: true })
        {
            Log.Error("BalanceManager: the networking client has no offline mode here; no fields");
            return;
        }
        var pos = Vector3.Zero;
        foreach (var definition in GameProfile.Instance?.weaponDefinitions ?? new List<WeaponDefinition?>())
        {
            // Skipped before the position moves, so an empty entry or a shield leaves no hole in
            // the row.
            if (definition == null || definition.weaponType == WeaponDefinition.WeaponType.Shield) continue;
            foreach (int weapons in new[] { 1, 1, 5, 5 })
            {
                // The step comes before the field: with widths 16 and 24 the first type stands at
                // x 16, 32, 48 and 64, and the next one starts at 120.
                pos.X += widthBalance;
                SetupSingleField(pos, definition, weapons, 0);
            }
            pos.X += widthBalance + widthSpace;
        }
        Invoke(nameof(SetupFieldDelayed), SetupDelay);
    }

    /// <summary>One field at the place with the weapon on its first mounts; the level is the field template's.</summary>
    public Balance? SetupSingleField(Vector3 pos, WeaponDefinition weaponDefinition, int weapons, int level)
    {
        var go = GameObject.Runtime.Templates.Instantiate(templateBalance, pos, Quaternion.Identity, Transform);
        if (go?.GetComponent<Balance>() is not { } field)
        {
            Log.Error("BalanceManager: no field template " + templateBalance);
            return null;
        }
        field.balanceManager = this;
        field.gameManager = gameManager;
        field.Transform.Position = pos;
        // All five mounts are written, with null past the count, so weapons preset in the field
        // template do not survive. A count of 1 fills only the top mount.
        for (int i = 0; i < Balance.FillOrder.Length; i++) field.SetWeapon(Balance.FillOrder[i], i < weapons ? weaponDefinition : null);

        // The payloads come first because building one also registers the participant whose view
        // id it carries.
        var source = field.CreateMechConfiguration(templateMechSource, true);
        var target = field.CreateMechConfiguration(templateMechTarget, false);
        field.mechSource = Create(templateMechSource, field.transformSource ?? field.Transform, source);
        field.mechTarget = Create(templateMechTarget, field.transformTarget ?? field.Transform, target);
        // The field is kept even when a mech could not be created. A missing target counts as
        // destroyed, so such a field is never auto-fired.
        balanceNodes.Add(field);
        return field;
    }

    Mech? Create(string mechItemID, Transform at, object[]? payload)
    {
        if (payload == null || client == null) return null;
        // The catalog names the template to create; an item it does not know as a mech falls back
        // to its own id.
        string template = (ItemRegistry.Current?.GetItemDefinitionByID(mechItemID) as MechDefinition)?.templateMech ?? mechItemID;
        return client.Instantiate(template, at.Position, Quaternion.Identity, 0, payload)?.GetComponent<Mech>();
    }

    public void SetupFieldDelayed()
    {
        foreach (var field in balanceNodes)
        {
            // The source carries no weapons until this runs, so firing has nothing to shoot with
            // before the delay is over.
            field.CreateMechConfigurations();
            field.SetAimingLock();
        }
    }

    protected override void OnUpdate()
    {
        foreach (var field in balanceNodes)
        {
            if (!field.TargetDestroyed) continue;
            field.killIndicator?.SetActive(false);
            // Sent on each frame for as long as the target is gone, which also ends fire that a
            // button has just started on such a field.
            field.FireAll(Weapon.ShootMode.End);
        }
        DrawButtons();
    }

    protected override void OnFixedStep()
    {
        if (!autoFire) return;
        foreach (var field in balanceNodes)
        {
            if (field.TargetDestroyed) continue;
            field.FireAll(Weapon.ShootMode.Repeat);
            // Asked again because the shot may have destroyed the target; the fire then ends in
            // this step instead of at the next OnUpdate.
            if (field.TargetDestroyed) field.FireAll(Weapon.ShootMode.End);
        }
    }

    void DrawButtons()
    {
        var gui = DebugGui.For(GameObject.Runtime);
        // A button is 1/22 of the screen height but at least 28 high, a floor that applies below
        // 616. At 1080 it is about 49 high and 245 wide.
        float h = MathF.Max(28f, GameObject.Runtime.Screen.Height / 22f), w = h * 5f;
        if (gui.Button(new Rect(10, 10, w, h), FireAllText)) OnFireAll();
        if (gui.Button(new Rect(10, 20 + h, w, h), FireAutoText)) OnFireAuto();
    }

    public void OnFireAll()
    {
        foreach (var field in balanceNodes)
        {
            // Start and End in the same call act as a single press and release of the trigger.
            field.FireAll(Weapon.ShootMode.Start);
            field.FireAll(Weapon.ShootMode.End);
        }
    }

    public void OnFireAuto()
    {
        autoFire = !autoFire;
        // Only the change of state is sent here; while autoFire stays on, OnFixedStep supplies the
        // Repeat calls.
        foreach (var field in balanceNodes) field.FireAll(autoFire ? Weapon.ShootMode.Start : Weapon.ShootMode.End);
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        PlayerAccount.onPlayerLoginWithResult -= OnPlayerLoginWithResult;
        subscribed = false;
    }

    protected override void OnDestroyed()
    {
        // The login event is static and would otherwise keep this destroyed component referenced
        // and call it on a later login.
        Unsubscribe();
        client?.Dispose();
    }
}
