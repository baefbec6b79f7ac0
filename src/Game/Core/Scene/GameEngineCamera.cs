using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Keeps the designed horizontal field of view on any screen shape: a wider screen sees the same
/// width with less height, a squarer one more height.
/// </summary>
[Template]
public sealed class GameEngineCamera : GameEngineSingleton<GameEngineCamera>
{
    public float designTimeVerticalFieldOfView = 60f;
    public int designTimeWidth = 1136;
    public int designTimeHeight = 640;
    public float hFOVInRads;

    /// <summary>Recomputes the vertical field of view for the current screen: on the camera given, or on every camera.</summary>
    public void UpdateCameraFOV_VerticalMinus(Camera? camera)
    {
        var screen = GameObject.Runtime.Screen;
        hFOVInRads = 2f * MathF.Atan(designTimeWidth / (float)designTimeHeight * MathF.Tan(designTimeVerticalFieldOfView * MathF.PI / 180f * 0.5f));
        float aspect = screen.Width / (float)screen.Height;
        float vFOV = 2f * MathF.Atan(MathF.Tan(hFOVInRads * 0.5f) / aspect) * 180f / MathF.PI;

        var inv = CultureInfo.InvariantCulture;
        Log.Info("GameEngineCamera: Screen resolution change. Recomputing aspect ratio (" + aspect.ToString(inv) + ") and field of view (" + vFOV.ToString(inv) + ")");
        Log.Info("GameEngineCamera: Orientation " + screen.Orientation + " w/h: " + screen.Width + "/" + screen.Height);

        if (camera != null)
        {
            camera.FieldOfView = vFOV;
            return;
        }
        foreach (var c in GameObject.Runtime.FindComponents<Camera>()) c.FieldOfView = vFOV;
    }
}

/// <summary>Makes the camera on its object render a depth texture, unless it already renders one of some kind.</summary>
public sealed class GameEngineCameraEnableDepthBuffer : Component
{
    protected override void OnStart()
    {
        var camera = GetComponent<Camera>();
        if (camera != null && camera.DepthTextureMode == DepthTextureMode.None) camera.DepthTextureMode = DepthTextureMode.Depth;
    }
}
