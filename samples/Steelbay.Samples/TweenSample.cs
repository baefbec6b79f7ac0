/*
 * Compares easing curves side by side, with one cube for each entry in Eases. Build gives every
 * cube its own row and starts four tweens on it at once: move, turn and recolour use the row's
 * ease, while growth uses the same ease in all rows.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.Tweens;

namespace Steelbay.Samples;

/// <summary>A row of cubes per ease, each moving across on its own ease, then turning, growing and changing colour.</summary>
static class TweenSample
{
    static readonly Ease[] Eases = { Ease.Linear, Ease.InOutQuad, Ease.OutCubic, Ease.InOutSine, Ease.OutBack, Ease.OutElastic, Ease.OutBounce, Ease.Spring };

    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 0, -14), Vector3.Zero);
        SampleKit.Sun(new Vector3(30, -20, 0));
        var cube = MeshPrimitives.Box(0.6f);
        for (int i = 0; i < Eases.Length; i++)
        {
            // Eight rows run from 3.5 down to -3.5, centred on the camera's axis; more eases would
            // extend them downwards.
            float y = 3.5f - i;
            var r = SampleKit.Shape(Eases[i].ToString(), cube, new Vector3(-5, y, 0), Color.FromBytes(90, 150, 230));
            var go = r.GameObject;
            Tweening.MoveTo(go, new Vector3(5, y, 0), 2f, 0.2f, Eases[i]);
            Tweening.RotateTo(go, new Vector3(0, 0, 360), 2f, 0.2f, Eases[i]);
            // The two times add up to 2.2, as in the other tweens, so the growth ends together
            // with them.
            Tweening.ScaleTo(go, new Vector3(1.5f), 1f, 1.2f, Ease.OutQuad);
            Tweening.ColorTo(go, Color.FromBytes(240, 120, 60), 2f, 0.2f, Eases[i]);
        }
    }
}
