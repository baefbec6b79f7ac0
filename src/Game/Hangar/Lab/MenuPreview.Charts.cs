using System.Globalization;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

// The weapon's two charts: the damage factor over distance, and the damage dealt over the first
// three seconds at the lowest and the highest upgrade level.
public partial class MenuPreview
{
    /// <summary>The range chart always has room for this factor.</summary>
    public const float RangeChartMinimumTop = 3f;
    public const float DamageChartSeconds = 3f;
    public const float DamageChartStep = 0.01f;

    static UiRect? RectOf(GameObject? go) => go?.GetComponent<UiRect>();

    /// <summary>Draws the bars of the range chart from the curve; no curve (or one without keys) draws a flat factor 1.0.</summary>
    public void ShowRangeCurve(AnimationCurve? damageFactorOverDistance)
    {
        Show(panelRange);
        imageRangeBaseLine?.GameObject.SetActive(true);
        var bars = panelRangeContent == null ? new List<UiRect>() : Bars(panelRangeContent);
        var values = RangeSamples(damageFactorOverDistance, bars.Count, out float peak);
        var curve = damageFactorOverDistance is { Length: > 0 } c ? c : null;
        if (labelRangeMin != null) labelRangeMin.Text = curve == null ? "0m" : Metres(curve.Keys[0].Time);
        if (labelRangeMax != null) labelRangeMax.Text = curve == null ? "100m" : Metres(curve.Keys[^1].Time);

        float top = MathF.Max(peak, RangeChartMinimumTop);
        float h = RectOf(panelRangeContent)?.Height ?? 0f;
        for (int i = 0; i < bars.Count; i++)
        {
            bars[i].GameObject.SetActive(true);
            bars[i].SetSizeWithCurrentAnchors(UiRect.Axis.Vertical, h / top * values[i]);
        }
        if (imageRangeBaseLine?.GameObject.GetComponent<UiRect>() is { } line)
            line.AnchoredPosition = new System.Numerics.Vector2(0, h / top);
    }

    static string Metres(float distance) => ((int)distance).ToString(CultureInfo.InvariantCulture) + "m";

    /// <summary>
    /// The factor at n distances from 0 in steps of a nth of the last key's distance (the last step
    /// stops short of it), and their peak (the lowest float with no bars); without a curve every
    /// factor is 1.0 and so is the peak.
    /// </summary>
    public static float[] RangeSamples(AnimationCurve? curve, int n, out float peak)
    {
        var values = new float[Math.Max(0, n)];
        if (curve is not { Length: > 0 })
        {
            Array.Fill(values, 1f);
            peak = 1f;
            return values;
        }
        peak = float.MinValue;
        float length = curve.Keys[^1].Time;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = curve.Evaluate(length * i / values.Length);
            peak = MathF.Max(peak, values[i]);
        }
        return values;
    }

    /// <summary>The bars of a chart: the rectangles of the content's children, in order.</summary>
    static List<UiRect> Bars(GameObject content)
    {
        var bars = new List<UiRect>();
        foreach (var child in content.Transform.Children)
            if (child.GameObject.GetComponent<UiRect>() is { } rect) bars.Add(rect);
        return bars;
    }

    (int d0, int dn) DamageOnShow()
    {
        var definition = weaponConfiguration.weaponDefinition;
        if (definition == null) return (0, 0);
        return (definition.GetUpgrade(0)?.D ?? 0, definition.GetUpgrade(definition.weaponSpecification.Upgrades.Length - 1)?.D ?? 0);
    }

    /// <summary>The energy weapon's series for the weapon on show; the weapon argument is not read.</summary>
    public void GetDamageCurveEnergy(Weapon? weaponEnergy, out List<float> curveMin, out List<float> curveMax,
        out float minDamageBase, out float maxDamageBase, out float minDamageUpgraded, out float maxDamageUpgraded)
    {
        var (d0, dn) = DamageOnShow();
        EnergyDamageSeries(d0, dn, out curveMin, out curveMax);
        Extremes(curveMin, out minDamageBase, out maxDamageBase);
        Extremes(curveMax, out minDamageUpgraded, out maxDamageUpgraded);
    }

    /// <summary>The ballistic weapon's series for the weapon on show; the weapon argument is not read.</summary>
    public void GetDamageCurveBallistic(Weapon? weaponBallistic, WeaponAttributes weaponAttributes, out List<float> curveMin, out List<float> curveMax,
        out float minDamageBase, out float maxDamageBase, out float minDamageUpgraded, out float maxDamageUpgraded)
    {
        var (d0, dn) = DamageOnShow();
        BallisticDamageSeries(weaponAttributes, d0, dn, out curveMin, out curveMax);
        Extremes(curveMin, out minDamageBase, out maxDamageBase);
        Extremes(curveMax, out minDamageUpgraded, out maxDamageUpgraded);
    }

    // Time runs in single precision, as the charts always have: 301 steps, the last at t = 2.9999976.

    /// <summary>The running damage totals of a beam at the two levels, one sample per step.</summary>
    public static void EnergyDamageSeries(int d0, int dn, out List<float> curveBase, out List<float> curveUpgraded)
    {
        curveBase = new List<float>();
        curveUpgraded = new List<float>();
        float baseTotal = 0f, upgradedTotal = 0f;
        for (float t = 0f; t < DamageChartSeconds; t += DamageChartStep)
        {
            baseTotal += d0 * DamageChartStep;
            upgradedTotal += dn * DamageChartStep;
            curveBase.Add(baseTotal);
            curveUpgraded.Add(upgradedTotal);
        }
    }

    /// <summary>The running damage totals of a gun at the two levels: a shot whenever the fire delay has run out, its burst after it.</summary>
    public static void BallisticDamageSeries(WeaponAttributes attributes, int d0, int dn, out List<float> curveBase, out List<float> curveUpgraded)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        curveBase = new List<float>();
        curveUpgraded = new List<float>();
        float baseTotal = 0f, upgradedTotal = 0f;
        float fireDelayLeft = 0f, burstDelayLeft = 0f;
        int burstShotsLeft = 0;
        for (float t = 0f; t < DamageChartSeconds; t += DamageChartStep)
        {
            if (fireDelayLeft <= 0f)
            {
                baseTotal += d0;
                upgradedTotal += dn;
                burstShotsLeft = attributes.Burst - 1;
                burstDelayLeft = attributes.BurstDelay;
                fireDelayLeft = attributes.FireDelay;
            }
            else
            {
                if (burstShotsLeft > 0)
                {
                    if (burstDelayLeft <= 0f)
                    {
                        baseTotal += d0;
                        upgradedTotal += dn;
                        burstShotsLeft--;
                        burstDelayLeft = attributes.BurstDelay;
                    }
                    else burstDelayLeft -= DamageChartStep;
                }
                fireDelayLeft -= DamageChartStep;
            }
            curveBase.Add(baseTotal);
            curveUpgraded.Add(upgradedTotal);
        }
    }

    static void Extremes(List<float> series, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var v in series)
        {
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
    }

    /// <summary>Draws the damage chart, one sample per bar; totals of 0 throughout hide the bars. The weapon argument is not read.</summary>
    public void ShowDamageCurve(WeaponConfiguration? weapon, List<float> curveMin, List<float> curveMax,
        float minDamageBase, float maxDamageBase, float minDamageUpgraded, float maxDamageUpgraded)
    {
        Show(panelDamage);
        if (labelDamageMinTime != null) labelDamageMinTime.Text = "0s";
        if (labelDamageMaxTime != null) labelDamageMaxTime.Text = ((int)DamageChartSeconds).ToString(CultureInfo.InvariantCulture) + "s";
        if (labelDamageMin != null) labelDamageMin.Text = Whole(minDamageBase);
        if (labelDamageMax != null) labelDamageMax.Text = Whole(maxDamageBase);
        if (labelDamageMinUpgraded != null) labelDamageMinUpgraded.Text = Whole(minDamageUpgraded);
        if (labelDamageMaxUpgraded != null) labelDamageMaxUpgraded.Text = Whole(maxDamageUpgraded);

        float top = MathF.Max(maxDamageBase, maxDamageUpgraded);
        float h = RectOf(panelDamageContentMin)?.Height ?? 0f;
        var low = panelDamageContentMin == null ? new List<UiRect>() : Bars(panelDamageContentMin);
        var high = panelDamageContentMax == null ? new List<UiRect>() : Bars(panelDamageContentMax);
        for (int i = 0; i < low.Count; i++)
        {
            int j = SampleIndex(i, low.Count, curveMin.Count);
            var upper = i < high.Count ? high[i] : null;
            bool show = top != 0f && j >= 0;
            low[i].GameObject.SetActive(show);
            upper?.GameObject.SetActive(show);
            if (!show) continue;
            low[i].SetSizeWithCurrentAnchors(UiRect.Axis.Vertical, h / top * curveMin[j]);
            if (upper != null && j < curveMax.Count) upper.SetSizeWithCurrentAnchors(UiRect.Axis.Vertical, h / top * curveMax[j]);
        }
    }

    /// <summary>The sample bar i of m shows: i times samples per bar in single precision, truncated, at most the last; -1 without samples.</summary>
    public static int SampleIndex(int i, int bars, int samples)
    {
        if (samples == 0 || bars == 0) return -1;
        int j = (int)(i * ((float)samples / bars));
        return Math.Min(j, samples - 1);
    }

    // Truncated to an integer; a series without samples (extremes at the float limits) reads as 0.
    static string Whole(float value) =>
        (float.IsFinite(value) && MathF.Abs(value) < int.MaxValue ? (int)value : 0).ToString(CultureInfo.InvariantCulture);
}
