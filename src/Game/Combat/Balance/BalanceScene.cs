using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The weapon-balance scene "Balance", a developer's place to compare weapons offline: a long
/// flat range, the match controller with its HUD and camera rig as in a battle, the balance
/// manager and a free-flying camera. The field and its source label are templates of their own.
/// </summary>
public static class BalanceScene
{
    public const string SceneName = "Balance", FieldTemplate = "Balance", SourceLabelTemplate = "BalanceMechSourceDebug";
    /// <summary>How far the target stands before its source, and the label above the source, in metres.</summary>
    public const float TargetDistance = 32f, LabelHeight = 8f;

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Scenes.Register(SceneName, Build);
        runtime.Templates.Register(FieldTemplate, BuildField);
        runtime.Templates.Register(SourceLabelTemplate, BuildLabel);
    }

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var g = runtime.Graphics;
        g.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        const float length = 1400f, depth = 200f;

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(length / 2 - 40f, 0, TargetDistance / 2);
        var floor = new PartMesh().AddColored(MeshPrimitives.Box(new Vector3(length, 1, depth)), Matrix4x4.CreateTranslation(0, -0.5f, 0), ArtPalette.Sand);
        for (int i = 0; i < length / 16; i++)
            floor.AddColored(MeshPrimitives.Box(new Vector3(0.25f, 0.02f, depth)), Matrix4x4.CreateTranslation(i * 16f - length / 2, 0.01f, 0), ArtPalette.Shade(ArtPalette.Sand, 0.85f));
        ModelKit.Draw(ground, floor.Build("BalanceGround"), ModelKit.Lit("BalanceGround", Color.White));
        var box = ground.AddComponent<BoxCollider>();
        (box.Size, box.Center) = (new Vector3(length, 1, depth), new Vector3(0, -0.5f, 0));

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;
        light.Shadows = LightShadows.Soft;

        new GameObject(GameEnginePoolManager.ObjectName).AddComponent<GameEnginePoolManager>();
        new GameObject(ArenaBuilder.PlayerInstances);

        // The battle's match objects: the controller first, so it has started when the manager does.
        var rig = BuildCameraRig();
        var controller = new GameObject(GameManager.ObjectName);
        var gm = controller.AddComponent<GameManager>();
        var modes = controller.AddComponent<GameModeManager>();
        modes.gameManager = gm;
        gm.gameModeManager = modes;
        gm.GameModeTest = GameModeManager.GameMode.Domination;
        gm.levelName = SceneName;
        gm.cameraManager = rig;
        rig.gameManager = gm;
        var canvas = Ui.Canvas("BalanceCanvas");
        var hud = HUD.Build(canvas);
        hud.gameManager = gm;
        if (hud.respawnManager != null) hud.respawnManager.gameManager = gm;
        gm.hud = hud;

        // The view: a free camera beside the start of the row, looking down it past the sources at the targets.
        var view = new GameObject("BalanceCamera") { Tag = Camera.MainCameraTag };
        view.Transform.Position = new Vector3(-14f, 16f, -22f);
        view.Transform.Rotation = Rotation.FromEuler(22f, 52f, 0f);
        var cam = view.AddComponent<Camera>();
        cam.BackgroundColor = ArtPalette.Hex("#8E9AA8");
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 2000f;
        var free = view.AddComponent<BalanceCamera>();
        free.defaultCamera = view;

        var manager = new GameObject("BalanceManager").AddComponent<BalanceManager>();
        manager.gameManager = gm;
        manager.balanceCamera = free;
    }

    static CameraManager BuildCameraRig()
    {
        var rig = new GameObject("CameraManager");
        var manager = rig.AddComponent<CameraManager>();
        var camGo = new GameObject("Main Camera", rig.Transform);
        manager.mainCamera = camGo.AddComponent<Camera>();
        manager.mainCameraShake = camGo.AddComponent<CameraShake>();
        return manager;
    }

    /// <summary>One field: the source's place, the target's place ahead of it along +z, and a green lamp that goes out with the target.</summary>
    public static void BuildField(GameObject root)
    {
        var field = root.AddComponent<Balance>();
        field.transformSource = new GameObject("Source", root.Transform).Transform;
        var target = new GameObject("Target", root.Transform);
        target.Transform.LocalPosition = new Vector3(0, 0, TargetDistance);
        field.transformTarget = target.Transform;

        var plate = new GameObject("Plate", root.Transform);
        plate.Transform.LocalPosition = new Vector3(0, 0.03f, TargetDistance / 2);
        ModelKit.Draw(plate, MeshPrimitives.Box(new Vector3(6f, 0.05f, TargetDistance + 8f)), ModelKit.Lit("BalancePlate", ArtPalette.Concrete));
        var lamp = new GameObject("KillIndicator", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(4.5f, 0.6f, TargetDistance);
        ModelKit.Draw(lamp, MeshPrimitives.Box(new Vector3(0.8f, 1.2f, 0.8f)), ModelKit.Lit("BalanceLamp", ArtPalette.Good));
        field.killIndicator = lamp;
    }

    public static void BuildLabel(GameObject root)
    {
        var label = root.AddComponent<TextLabel>();
        label.Height = 1.1f;
        label.Color = ArtPalette.Neutral;
    }
}
