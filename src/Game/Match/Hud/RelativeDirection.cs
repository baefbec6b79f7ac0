using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Turns its object to look along the battle camera, where it should face the camera.</summary>
public sealed class RelativeDirection : Component
{
    public bool faceCamera;
    public GameManager? gameManager;

    protected override void OnUpdate()
    {
        if (!faceCamera) return;
        gameManager ??= GameManager.Instance;
        var camera = gameManager?.cameraManager?.mainCamera ?? GameObject.Runtime.Graphics.MainCamera;
        if (camera != null) Transform.Rotation = camera.Transform.Rotation;
    }
}
