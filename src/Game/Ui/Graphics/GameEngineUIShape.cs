using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Base of the vector interface graphics: its sprite's whole texture and its rectangle's corners.</summary>
public class GameEngineUIShape : UiMeshGraphic
{
    public Sprite? Sprite;
    protected Vector2 BottomLeft;
    protected Vector2 UpRight;
    protected UiScaler? canvasScaler;

    protected override void OnCreate()
    {
        base.OnCreate();
        canvasScaler = GetComponentInParent<UiScaler>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        canvasScaler = GetComponentInParent<UiScaler>();
    }

    /// <summary>The sprite's texture (the whole of it), or the plain white one.</summary>
    public Texture2D? mainTexture => Sprite?.Texture ?? MainTexture;

    public void InitCorners()
    {
        var r = Rect.Rect;
        var pivot = Rect.Pivot;
        BottomLeft = new Vector2((0 - pivot.X) * r.Width, (0 - pivot.Y) * r.Height);
        UpRight = new Vector2((1 - pivot.X) * r.Width, (1 - pivot.Y) * r.Height);
    }

    /// <summary>Reference units per screen pixel of the canvas scaler above, (1, 1) without one.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            if (canvasScaler == null || !canvasScaler.GameObject.IsAlive()) return Vector2.One;
            var screen = GameObject.Runtime.Screen;
            return new Vector2(canvasScaler.ReferenceResolution.X / screen.Width, canvasScaler.ReferenceResolution.Y / screen.Height);
        }
    }

    protected override void OnPopulateMesh(UiMeshBuilder builder)
    {
        InitCorners();
    }

    protected override void Paint(UiPaint paint)
    {
        // The sprite's texture is drawn whole, tinted by the colour.
        TextureOverride = Sprite?.Texture;
        base.Paint(paint);
    }
}
