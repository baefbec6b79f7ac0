using System.Drawing;
using System.Numerics;

namespace Steelbay.Game;

/// <summary>Value scaling, angles in degrees, rectangle and line tests and random booleans, in 32-bit floats.</summary>
public static class GameEngineMath
{
    const float Rad2Deg = 57.29578f;
    const float Deg2Rad = 0.017453292f;

    static float Clamp(float s, float s0, float s1) => s < s0 ? s0 : s > s1 ? s1 : s;

    public static float ScaleValueWithSource(float sourceVal, float sourceMin, float sourceMax, float outputMin, float outputMax) =>
        (sourceVal - sourceMin) * ((outputMax - outputMin) / (sourceMax - sourceMin)) + outputMin;

    public static float ScaleValueWithSourceClamped(float sourceVal, float sourceMin, float sourceMax, float outputMin, float outputMax) =>
        (outputMax - outputMin) / (sourceMax - sourceMin) * (Clamp(sourceVal, sourceMin, sourceMax) - sourceMin) + outputMin;

    /// <summary>Note the order: the output maximum comes before the minimum; s0 gives o1.</summary>
    public static float ScaleValueInvertedWithSource(float sourceVal, float sourceMin, float sourceMax, float outputMax, float outputMin) =>
        outputMax - (sourceVal - sourceMin) * ((outputMax - outputMin) / (sourceMax - sourceMin));

    public static float ScaleValueInvertedWithSourceClamped(float sourceVal, float sourceMin, float sourceMax, float outputMax, float outputMin) =>
        outputMax - (outputMax - outputMin) / (sourceMax - sourceMin) * (Clamp(sourceVal, sourceMin, sourceMax) - sourceMin);

    public static bool GetRandomBool() => Random.Shared.Next(100) < 50;

    /// <summary>True with the chance in percent: 0 never, 100 always.</summary>
    public static bool GetRandomBool(int chance) => Random.Shared.Next(100) < chance;

    public static float ToAngleD(Vector2 v) => MathF.Atan2(v.Y, v.X) * Rad2Deg;

    public static float DeprecatedToAngleD(Vector2 v) => MathF.Atan2(v.X, v.Y) * Rad2Deg;

    public static float AngleFromToD(Vector2 from, Vector2 to) => ToAngleD(to - from);

    public static float DeprecatedAngleFromToD(Vector2 from, Vector2 to) => DeprecatedToAngleD(to - from);

    public static float DeprecatedAngle(Vector2 from, Vector2 to) => 180f - DeprecatedAngleFromToD(from, to);

    public static float VectorToAngle(Vector2 v, bool radians)
    {
        float a = MathF.Atan2(v.Y, v.X);
        return radians ? a : a * Rad2Deg;
    }

    public static Vector2 AngleDToVector(float angle)
    {
        float a = angle * Deg2Rad;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>For angles in -180..180: the short way round, so -170 and 170 are 20 apart.</summary>
    public static float GetAngleDifferenceBetweenDAngles(float angleA, float angleB)
    {
        if (angleA < 0 && angleB >= 0) return MathF.Min(MathF.Abs(angleA - angleB), MathF.Abs(360f - angleB + angleA));
        if (angleA >= 0 && angleB < 0) return MathF.Min(MathF.Abs(angleB - angleA), MathF.Abs(360f - angleA + angleB));
        return MathF.Abs(angleA - angleB);
    }

    /// <summary>The rectangle's x is its left edge and y its top edge; the height extends downwards. Edges count.</summary>
    public static bool DoesLeftTopRectContainPoint(RectangleF rect, Vector2 point) =>
        rect.X <= point.X && point.X <= rect.X + rect.Width && rect.Y - rect.Height <= point.Y && point.Y <= rect.Y;

    public static bool DoesLeftTopRectContainPoint(RectangleF rect, Vector2 point, float tolerance) =>
        rect.X - tolerance <= point.X && point.X <= rect.X + rect.Width + tolerance
        && rect.Y - rect.Height - tolerance <= point.Y && point.Y <= rect.Y + tolerance;

    /// <summary>The rectangle's y is its bottom edge; the height extends upwards. Edges count.</summary>
    public static bool DoesLeftBottomRectContainPoint(RectangleF rect, Vector2 point) =>
        rect.X <= point.X && point.X <= rect.X + rect.Width && rect.Y <= point.Y && point.Y <= rect.Y + rect.Height;

    /// <summary>0 inside or on an edge; otherwise the distance to the nearest edge or corner.</summary>
    public static float DistancePointToRectangle(Vector2 point, RectangleF rect)
    {
        float xMin = rect.Left, yMin = rect.Top, xMax = rect.Right, yMax = rect.Bottom;
        if (point.X < xMin)
        {
            if (point.Y < yMin) return Vector2.Distance(point, new Vector2(xMin, yMin));
            if (point.Y > yMax) return Vector2.Distance(point, new Vector2(xMin, yMax));
            return xMin - point.X;
        }
        if (point.X > xMax)
        {
            if (point.Y < yMin) return Vector2.Distance(point, new Vector2(xMax, yMin));
            if (point.Y > yMax) return Vector2.Distance(point, new Vector2(xMax, yMax));
            return point.X - xMax;
        }
        if (point.Y < yMin) return yMin - point.Y;
        if (point.Y > yMax) return point.Y - yMax;
        return 0f;
    }

    /// <summary>Whether the infinite line through the two points passes within the radius; true when they coincide.</summary>
    public static bool LineIntersectsCircle(Vector3 center, float radius, Vector3 rayStart, Vector3 rayEnd)
    {
        Vector3 d = rayEnd - rayStart;
        Vector3 f = rayStart - center;
        float a = Vector3.Dot(d, d);
        float b = 2f * Vector3.Dot(f, d);
        float c = Vector3.Dot(f, f) - radius * radius;
        return b * b - 4f * a * c >= 0f;
    }
}
