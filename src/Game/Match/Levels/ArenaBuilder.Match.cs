/*
 * Sets up what a battle needs around its level: a camera rig and the objects that run the match,
 * with the references between them. BuildCameraRig goes first, since BuildMatchObjects takes its
 * CameraManager and puts the audio listener where the rig stands. GameManager is the hub: the
 * clock, modes, beacon manager, camera manager, HUD, lesson and mech menu are stored in its
 * fields, and several of them get a reference back. The interface comes last, with the HUD built
 * before the lesson that borrows its controls.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The match objects a battle runs on: the camera rig, the controller with its clock and modes, the
// beacon manager, the listener and pools, and the battle interface wired to them.
public sealed partial class ArenaBuilder
{
    CameraManager BuildCameraRig()
    {
        // The definition must give at least x; a missing height becomes 50 and a missing z becomes
        // -130.
        var overview = new Vector3(def.Overview[0], def.Overview.Length > 1 ? def.Overview[1] : 50, def.Overview.Length > 2 ? def.Overview[2] : -130);
        var place = new GameObject(DefaultCameraPosition);
        place.Transform.Position = overview;
        // The level is centred on the origin, so the negated position is the direction from the
        // camera to the middle of the field.
        place.Transform.Rotation = Look(-overview);

        var rig = new GameObject("CameraManager");
        rig.Transform.Position = overview;
        rig.Transform.Rotation = place.Transform.Rotation;
        var manager = rig.AddComponent<CameraManager>();
        manager.cameraSettingsMech = new CameraManagerCameraSettings { distance = new Vector3(0, 3.5f, -10f), angle = 12f, fov = 60f };
        manager.cameraSettingsOrbit = new CameraManagerCameraSettings { distance = new Vector3(0, 6f, -15f), angle = 20f, fov = 60f };
        manager.cameraSettingsFirst = new CameraManagerCameraSettings { distance = Vector3.Zero, angle = 0f, fov = 70f };
        manager.cameraCollisionMask = CombatLayers.CameraCollision;

        var camGo = new GameObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = CombatTemplateData.ColorOf(def.Sky);
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 900f;
        camGo.AddComponent<MainCamera>();
        manager.mainCameraShake = camGo.AddComponent<CameraShake>();
        var switchClip = new AnimationClip("CameraSwitch")
            .Bind("", ClipProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.12f, -0.6f), new Keyframe(0.35f, 0)));
        var c = new AnimatorController("Camera");
        var still = c.AddState("Still");
        c.AddState("CameraSwitch", switchClip).AddTransition(still, hasExitTime: true);
        c.DefaultState = still;
        camGo.AddComponent<Animator>().Controller = c;
        manager.mainCamera = cam;

        var snow = ModelKit.Child(rig.Transform, "Snow", new Vector3(0, 14f, 10f)).AddComponent<ParticleSystem>();
        snow.Shape = EmitterShape.Box;
        snow.ShapeBox = new Vector3(70f, 1f, 70f);
        snow.Transform.LocalRotation = Rotation.FromEuler(90, 0, 0);
        snow.RateOverTime = 260f;
        // At 260 flakes a second living at most 6 s, about 1560 are in the air at once, so this
        // cap is not reached.
        snow.MaxParticles = 2000;
        snow.StartLifetime = new MinMax(4f, 6f);
        snow.StartSpeed = new MinMax(2.5f, 4f);
        snow.StartSize = new MinMax(0.08f, 0.16f);
        snow.StartColor = new MinMaxColor(Color.White.WithAlpha(0.9f), ArtPalette.Snow.WithAlpha(0.7f));
        // Flakes already falling stay in the world when the rig moves, instead of being dragged
        // along with the camera.
        snow.SimulationSpace = SimulationSpace.World;
        snow.Renderer.SharedMaterial = new Material(Shader.ParticlesAlpha, "Snow");
        // Running 5 s ahead fills the air before the first frame. The system is built for levels
        // without snow as well, only switched off, so the camera manager holds a reference either
        // way.
        snow.Simulate(5f, restart: true);
        snow.GameObject.SetActive(def.Snow);
        manager.particleSystemSnow = snow;
        return manager;
    }

    void BuildMatchObjects(CameraManager cameraManager, List<Beacon> beacons)
    {
        var controller = new GameObject(GameManager.ObjectName);
        var gm = controller.AddComponent<GameManager>();
        var clock = controller.AddComponent<GameRoomTime>();
        var modes = controller.AddComponent<GameModeManager>();
        modes.gameManager = gm;
        // The view ids are constants, so machines that build the same arena agree on them without
        // any exchange.
        controller.AddComponent<NetworkView>().ViewId = GameManagerViewId;

        var beaconRoot = new GameObject("BeaconManager");
        var beaconManager = beaconRoot.AddComponent<BeaconManager>();
        beaconRoot.AddComponent<NetworkView>().ViewId = BeaconManagerViewId;
        beaconManager.gameManager = gm;
        beaconManager.sceneBeacons = beacons;
        foreach (var beacon in beacons) beacon.beaconManager = beaconManager;

        var listener = new GameObject("AudioListener");
        listener.Transform.Position = cameraManager.Transform.Position;
        gm.audioListener = listener.AddComponent<AudioListener>();
        // The interface's sounds in battle play flat on the listener's own source.
        listener.AddComponent<AudioSource>().PlayOnAwake = false;
        gm.audioClipKillMessages = GameSounds.KillMessages;
        gm.gameModeManager = modes;
        gm.gameRoomTime = clock;
        gm.beaconManager = beaconManager;
        gm.cameraManager = cameraManager;
        gm.spawnMask = CombatLayers.SpawnBlocking;
        gm.layerMaskEnergy = CombatLayers.EnergyCells;
        cameraManager.gameManager = gm;

        // An empty root, left without a reference here, so its name is the only way to find it.
        new GameObject(PlayerInstances);
        new GameObject(PoolManager).AddComponent<GameEnginePoolManager>();

        gm.levelName = def.Name;

        // The battle interface's places: the HUD and the battle menus are built there.
        var hud = new GameObject(Hud);
        // The battle's own tutorial store: the menus' went with their scene, and the lesson, the mech
        // choice and the bots read the account's step through it.
        new GameObject(TeachManager.SceneObjectName).AddComponent<TeachManager>();
        // The touch controls take presses through the UI's events; the menus' event system went with their scene.
        if (UiEventSystem.Current == null) new GameObject("EventSystem").AddComponent<UiEventSystem>();
        var canvas = Ui.Canvas("BattleCanvas");
        canvas.GameObject.Transform.SetParent(hud.Transform, false);
        var battleHud = HUD.Build(canvas);
        battleHud.gameManager = gm;
        // The HUD may come without a respawn manager, so the link is made only when there is one.
        if (battleHud.respawnManager != null) battleHud.respawnManager.gameManager = gm;
        gm.hud = battleHud;
        var lesson = TeachManagerGame.Create(battleHud.Transform);
        lesson.gameManager = gm;
        lesson.panelRightControls = battleHud.panelRightControls;
        lesson.buttonCamera = battleHud.buttonCamera;
        lesson.touchRegionAim = battleHud.touchRegionAim;
        lesson.touchButtonAim = battleHud.touchJoystickMech;
        gm.teachManagerGame = lesson;
        gm.menuSelectMech = MenuSelectMechLayout.Build(canvas, gm);
        BattleMenusLayout.Build(canvas, battleHud);
    }

    /// <summary>
    /// Turns a direction into pitch and yaw without roll. For a camera at (0, 50, -130) the
    /// direction is (0, -50, 130), which gives yaw 0 and a pitch of about 21 degrees, positive
    /// meaning downwards. The direction must not be zero, as normalising it would give NaN.
    /// </summary>
    static Quaternion Look(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Rounding can leave Y just outside -1 to 1, where Asin returns NaN, hence the clamp.
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        return Rotation.FromEuler(pitch, yaw, 0);
    }
}
