using System.Numerics;

namespace Kivo.Platform.Core;

/// <summary>Single-precision helpers with the engine's rounding rules: every lerp clamps t to [0, 1]
/// and computes a + (b − a) × t (the product, then the sum) so that frame-stepped results are exact.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The squared distance below which two vectors or colours count as equal (0.00001²).</summary>
    public const float ApproxEqualSqr = 9.99999944e-11f;

    public static float Clamp01(float t) => t < 0f ? 0f : (t > 1f ? 1f : t);
    public static float Clamp(float v, float min, float max) => v < min ? min : (v > max ? max : v);
    public static int Clamp(int v, int min, int max) => v < min ? min : (v > max ? max : v);

    public static float Lerp(float a, float b, float t)
    {
        t = Clamp01(t);
        float product = (b - a) * t;
        return a + product;
    }

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        t = Clamp01(t);
        return new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>Vectors are equal when the squared distance between them is below <see cref="ApproxEqualSqr"/>.</summary>
    public static bool ApproxEquals(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return dx * dx + dy * dy + dz * dz < ApproxEqualSqr;
    }

    public static bool ApproxEquals(Vector2 a, Vector2 b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy < ApproxEqualSqr;
    }

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}
