/*
 * Applies a requested device simulation by polling: each update compares deviceSimulation with
 * currentDeviceSimulation and, only when they differ, swaps the frame image and rewrites the two
 * safe-area vectors.
 */
using System.Drawing;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Simulates a notched phone's frame and safe area, for checking layouts by eye. Release builds
/// never use it: its creation hook removes its own object.
/// </summary>
[Template("GameEngineDeviceSimulation")]
public sealed class GameEngineDeviceSimulation : GameEngineSingleton<GameEngineDeviceSimulation>
{
    public enum DeviceSimulation
    {
        None = 0,
        iPhoneX = 1,
    }

    public UiImage[] images = Array.Empty<UiImage>();
    public UiImage? imageDeviceIPhoneX;
    public RectangleF safeAreaIPhoneX;
    public Vector2 safeAreaTopLeft;
    public Vector2 safeAreaBottomRight;
    public DeviceSimulation deviceSimulation = DeviceSimulation.None;
    public DeviceSimulation currentDeviceSimulation = DeviceSimulation.None;

    protected override void OnCreate() => Destroy(GameObject);

    protected override void OnUpdate()
    {
        if (deviceSimulation == currentDeviceSimulation) return;
        // Hiding the whole list first leaves at most the chosen frame showing; a frame image
        // absent from this list would stay visible after switching back to None.
        foreach (var image in images)
            if (image.IsAlive()) image.GameObject.SetActive(false);
        switch (deviceSimulation)
        {
            case DeviceSimulation.iPhoneX:
                if (imageDeviceIPhoneX.IsAlive()) imageDeviceIPhoneX!.GameObject.SetActive(true);
                // The rectangle's four numbers are copied unconverted: (0, 44, 0, 34) gives (0,
                // 44) here and (0, 34) below.
                safeAreaTopLeft = new Vector2(safeAreaIPhoneX.X, safeAreaIPhoneX.Y);
                safeAreaBottomRight = new Vector2(safeAreaIPhoneX.Width, safeAreaIPhoneX.Height);
                break;
            case DeviceSimulation.None:
                safeAreaTopLeft = Vector2.Zero;
                safeAreaBottomRight = Vector2.Zero;
                break;
        }
        // Marks the request as applied, so later edits to safeAreaIPhoneX take effect only after
        // another mode change.
        currentDeviceSimulation = deviceSimulation;
    }
}
