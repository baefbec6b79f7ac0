using System.Numerics;
using Steelbay.Engine.Core;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

public enum LightType { Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light of the scene. The lit shader takes the brightest enabled directional light (shining
/// along its object's forward) together with the ambient light of <see cref="Graphics"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public EngineColor Color { get; set; } = EngineColor.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>Where its light goes (world space).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled()
    {
        var list = GameObject.Runtime.Graphics.lights;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => GameObject.Runtime.Graphics.lights.Remove(this);

    /// <summary>The directional light the lit shader uses, or null.</summary>
    public static Light? MainDirectional(Graphics g)
    {
        Light? best = null;
        foreach (var l in g.lights)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }
}
