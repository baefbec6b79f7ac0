using System.Globalization;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A number label that counts from its base value to a target in one second, after a delay, ticking as it goes.</summary>
public sealed class LabelCount : Component
{
    public const float CountSeconds = 1f;

    /// <summary>The label written; when unset, the text on this object.</summary>
    public UiText? labelValue;
    public int baseValue;
    public int targetValue;
    /// <summary>Seconds of counting left.</summary>
    public float updateTime;
    /// <summary>Seconds to wait before counting.</summary>
    public float delay;
    public int currentValue;
    public AudioClip? tickSound;
    public float tickDelay = 0.1f;
    public float tickDelayCurrent;

    public void SetValue(int targetValue, float delay)
    {
        currentValue = 0;
        labelValue ??= GameObject.GetComponent<UiText>();
        this.targetValue = targetValue;
        updateTime = CountSeconds;
        this.delay = delay;
        tickDelayCurrent = 0f;
    }

    /// <summary>Back to an idle zero, as before a battle's rows were set.</summary>
    public void Clear()
    {
        targetValue = currentValue = 0;
        updateTime = delay = 0f;
        labelValue ??= GameObject.GetComponent<UiText>();
        Show(0);
    }

    protected override void OnUpdate()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return;
        }
        if (updateTime <= 0f) return;
        currentValue = (int)(baseValue + (1f - updateTime) * ((long)targetValue - baseValue));
        Show(currentValue);
        updateTime -= dt;
        if (updateTime <= 0f)
        {
            currentValue = targetValue;
            Show(targetValue);
        }
        if (tickDelayCurrent <= 0f && tickSound != null)
        {
            GameEngineAudio.Instance?.PlayOneShot(tickSound, true, 1f);
            tickDelayCurrent = tickDelay;
        }
        else tickDelayCurrent -= dt;
    }

    void Show(int value)
    {
        if (labelValue.IsAlive()) labelValue!.Text = value.ToString("N0", CultureInfo.InvariantCulture);
    }
}
