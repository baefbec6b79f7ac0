namespace Steelbay.Game;

/// <summary>A float range with a random pick from it.</summary>
[Serializable]
public sealed class GameEngineMinMaxRange
{
    public float rangeStart;
    public float rangeEnd;

    public GameEngineMinMaxRange() { }

    public GameEngineMinMaxRange(float min, float max)
    {
        rangeStart = min;
        rangeEnd = max;
    }

    /// <summary>Uniform between the two ends, both included.</summary>
    public float GetRandomValue()
    {
        // NextDouble never gives 1; scaling by a hair over 1 and clamping lets the upper end come up.
        double t = Math.Min(1.0, Random.Shared.NextDouble() * (1.0 + 1e-7));
        return (float)(rangeStart + (rangeEnd - rangeStart) * t);
    }
}

/// <summary>The slider limits an editor offers for a range field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class GameEngineMinMaxRangeAttribute : Attribute
{
    public float minLimit;
    public float maxLimit;

    public GameEngineMinMaxRangeAttribute(float minLimit, float maxLimit)
    {
        this.minLimit = minLimit;
        this.maxLimit = maxLimit;
    }
}
