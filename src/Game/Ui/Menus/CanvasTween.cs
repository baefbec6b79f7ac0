using System.Collections;
using Steelbay.Engine.Core;
using Steelbay.Engine.Tweens;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Fades the alpha of an object's canvas group, and of the groups below it, to a target over a time.
/// Arguments by name: "alpha" or "amount" (wins), "canvas" (a colour whose alpha is the target),
/// "time", "delay", "includechildren" (default true), "easetype" (default linear).
/// </summary>
public static class CanvasTween
{
    public static void CanvasTo(GameObject target, float alpha, float time) =>
        CanvasTo(target, new Hashtable { ["alpha"] = alpha, ["time"] = time });

    public static void CanvasTo(GameObject target, Hashtable args)
    {
        ArgumentNullException.ThrowIfNull(target);
        var table = Normalize(args);
        if (!(table["includechildren"] is bool include && !include))
        {
            foreach (var child in target.Transform.Children.ToArray())
            {
                var copy = new Hashtable(table) { ["ischild"] = true };
                CanvasTo(child.GameObject, copy);
            }
        }
        if (!table.ContainsKey("easetype")) table["easetype"] = Ease.Linear;
        table["type"] = "canvas";
        table["method"] = "to";
        Launch(target, table);
    }

    // Keys are matched without regard to case, as the tween arguments always were.
    static Hashtable Normalize(Hashtable args)
    {
        var table = new Hashtable();
        foreach (DictionaryEntry e in args)
            if (e.Key is string key) table[key.ToLowerInvariant()] = e.Value;
        return table;
    }

    static void Launch(GameObject target, Hashtable table)
    {
        float time = Number(table["time"]) ?? 1f;
        float delay = Number(table["delay"]) ?? 0f;
        var ease = EaseOf(table["easetype"]);
        float? amount = Number(table["amount"]);
        float? alpha = Number(table["alpha"]);
        var canvas = table["canvas"] as Color?;
        float startAlpha = 0, endAlpha = 0;
        bool started = false;
        Tweening.ValueTo(target, 0f, 1f, time, f =>
        {
            var group = target.GetComponent<UiGroup>();
            if (!started)
            {
                started = true;
                startAlpha = group != null ? group.Alpha : 0f;
                endAlpha = amount ?? alpha ?? canvas?.A ?? startAlpha;
            }
            if (group != null) group.Alpha = f >= 1f ? endAlpha : startAlpha + (endAlpha - startAlpha) * f;
        }, delay, ease);
    }

    static float? Number(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => null,
    };

    static Ease EaseOf(object? value) => value switch
    {
        Ease e => e,
        string s when Enum.TryParse<Ease>(s, ignoreCase: true, out var parsed) => parsed,
        _ => Ease.Linear,
    };
}
