namespace Steelbay.Game;

/// <summary>
/// A seeded generator that gives the same numbers on every device: a linear congruential step
/// (state × 214013 + 2531011, 64 bits, wrapping) with 15 bits of each new state as the number.
/// One shared instance for the process.
/// </summary>
public sealed class GameEngineFixedRandom
{
    static GameEngineFixedRandom? instance;

    public static GameEngineFixedRandom Instance => instance ??= new GameEngineFixedRandom();

    public long holdrand;

    public void Seed(int Seed) => holdrand = Seed;

    int Next()
    {
        unchecked { holdrand = holdrand * 214013L + 2531011L; }
        return (int)((holdrand >> 16) & 0x7FFF);
    }

    /// <summary>0..32767.</summary>
    public int Random() => Next();

    /// <summary>from..to with both ends included; from when to is not above from. The state moves on either way.</summary>
    public int Random(int from, int to)
    {
        int v = Next();
        if (to <= from) return from;
        return (int)(from + v % ((long)to - from + 1));
    }

    /// <summary>A float in steps of 0.0001 between the two, both included.</summary>
    public float Random(float from, float to)
    {
        int v = Next();
        int a = (int)(from * 10000f), b = (int)(to * 10000f);
        int r = b <= a ? a : (int)(a + v % ((long)b - a + 1));
        return r * 0.0001f;
    }

    public bool RandomBool() => (Next() & 1) == 1;

    /// <summary>True when a draw of 0..100 is below the chance: 0 never, 101 always.</summary>
    public bool RandomBool(int chance) => Next() % 101 < chance;
}
