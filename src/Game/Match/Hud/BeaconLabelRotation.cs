/*
 * Turns the object every frame to face the main camera, with the target levelled to the object's
 * own height so the letter stays upright.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Turns a beacon's letter about the vertical axis towards the camera.</summary>
public sealed class BeaconLabelRotation : Component
{
    public GameManager? gameManager;

    protected override void OnUpdate()
    {
        gameManager ??= GameManager.Instance;
        var camera = gameManager?.cameraManager?.mainCamera ?? GameObject.Runtime.Graphics.MainCamera;
        if (camera == null) return;
        var at = Transform.Position;
        var target = camera.Transform.Position with { Y = at.Y };
        var direction = target - at;
        // With the camera straight above or below there is no heading to turn to, so the last
        // rotation stays.
        if (direction.LengthSquared() < 1e-6f) return;
        Transform.Rotation = CombatMath.LookRotation(direction, System.Numerics.Vector3.UnitY);
    }
}
