using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Renders a bay's mech into a flat picture for the battle's mech choice: the model visits the
/// stage for one render and goes back to its bay. The caller owns each picture it is handed.
/// </summary>
public sealed class PreviewRenderer : Component
{
    /// <summary>Renders the stage only when asked; never by itself.</summary>
    public Camera? camera;
    /// <summary>The stage where a model stands while it is rendered.</summary>
    public Transform? transformModel;
    /// <summary>Its size is the picture's.</summary>
    public RenderTexture? renderTexture;

    /// <summary>A new picture of the model; none when the renderer lacks its camera, stage or texture.</summary>
    public Sprite? RenderPreview(MechHanger mechHanger)
    {
        ArgumentNullException.ThrowIfNull(mechHanger);
        if (!camera.IsAlive() || transformModel == null || renderTexture == null) return null;
        camera!.TargetTexture = renderTexture;
        GameEngineMisc.DestroyChildObjects(transformModel, true, false, false);

        var model = mechHanger.Transform;
        var parent = model.Parent;
        var position = model.Position;
        model.SetParent(transformModel, false);
        model.LocalPosition = Vector3.Zero;
        try
        {
            camera.Render();
        }
        finally
        {
            model.SetParent(parent, false);
            model.Position = position;
            camera.TargetTexture = null;
        }

        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.RGBA32, "Preview " + mechHanger.Name);
        texture.ReadPixels(renderTexture);
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }
}

/// <summary>Marks the preview stage in the scene; it has no behaviour.</summary>
public sealed class PreviewScene : Component
{
}

/// <summary>A picture panel of the hangar's screens; drags on it do nothing but say so.</summary>
public sealed class PanelHangerImage : Component, Engine.UI.Events.IUiDrag
{
    public void OnDrag(Engine.UI.Events.PointerEvent e) => Common.Log.Info("OnDrag called.");
}

/// <summary>A node for a mech's preview in a list; nothing uses its two operations yet.</summary>
public sealed class PanelHangerMechNode : Component
{
    public Engine.UI.UiPicture? imageMechPreview;
    public MenuHangerScene? menuHangerScene;

    public void EnableSlot(MechConfiguration mechConfiguration) { }

    public void DisableSlot() { }
}
