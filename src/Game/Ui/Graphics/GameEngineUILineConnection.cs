using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A band of fixed width between two interface elements, stopping at the rims of two pictures. It is
/// rebuilt every frame, so it follows the elements as they move.
/// </summary>
public class GameEngineUILineConnection : GameEngineUIShape
{
    public UiRect? from;
    public UiRect? to;
    public float Width = 3f;
    protected List<Vector2> positions = new() { Vector2.Zero, Vector2.Zero };

    protected override void OnEnabled()
    {
        base.OnEnabled();
        positions = new List<Vector2> { Vector2.Zero, Vector2.Zero };
    }

    protected override void OnUpdate() => SetVerticesDirty();

    /// <summary>The end points of the last build, in the graphic's own units.</summary>
    public IReadOnlyList<Vector2> Positions => positions;

    protected virtual bool EndsShown() =>
        from != null && from.GameObject.ActiveInHierarchy && to != null && to.GameObject.ActiveInHierarchy;

    protected override void OnPopulateMesh(UiMeshBuilder vh)
    {
        InitCorners();
        if (!EndsShown())
        {
            vh.Clear();
            return;
        }
        var p0 = LocalPoint(from!);
        var p1 = LocalPoint(to!);
        var end0 = p0;
        var end1 = p1;
        float length = Vector2.Distance(p0, p1);
        if (length <= 1e-5f)
        {
            // Ends in one place: no direction to draw along.
            vh.Clear();
            positions = new List<Vector2> { p0, p1 };
            return;
        }
        if (from!.GetComponent<UiPicture>() != null && to!.GetComponent<UiPicture>() != null)
        {
            float rFrom = MathF.Min(from.Rect.Width * from.Transform.LocalScale.X, from.Rect.Height * from.Transform.LocalScale.Y);
            float rTo = MathF.Min(to.Rect.Width * to.Transform.LocalScale.X, to.Rect.Height * to.Transform.LocalScale.Y);
            float t0 = Math.Clamp(rFrom * 0.5f / length, 0f, 1f);
            float t1 = Math.Clamp(rTo * 0.5f / length, 0f, 1f);
            end0 = p0 + (p1 - p0) * t0;
            end1 = p1 + (p0 - p1) * t1;
        }
        positions = new List<Vector2> { end0, end1 };
        GameEngineUIVertexHelper.DrawLine(vh, positions, Width, Color);
    }

    /// <summary>
    /// An element's pivot in this graphic's own units (about its pivot). For a graphic that covers
    /// the screen this is the end's position scaled to reference units plus the lower-left corner.
    /// </summary>
    Vector2 LocalPoint(UiRect end)
    {
        var own = Rect;
        var eb = end.CanvasBounds;
        var ob = own.CanvasBounds;
        var endPivot = eb.Min + eb.Size * end.Pivot;
        var ownPivot = ob.Min + ob.Size * own.Pivot;
        float scale = own.Rect.Width > 0 ? ob.Width / own.Rect.Width : 1f;
        if (scale <= 0) scale = 1f;
        return (endPivot - ownPivot) / scale;
    }
}

/// <summary>A line connection whose far end only needs its own active flag, whatever its parents.</summary>
public class GameEngineUILineConnectionForCircle : GameEngineUILineConnection
{
    protected override bool EndsShown() =>
        from != null && from.GameObject.ActiveInHierarchy && to != null && to.GameObject.ActiveSelf;
}
