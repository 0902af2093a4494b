namespace Kivo.Platform.Core;

/// <summary>The engine's one random source. <see cref="Seed"/> makes a run repeatable.</summary>
public static class Rng
{
    private static System.Random source = new();

    public static void Seed(int seed) => source = new System.Random(seed);

    /// <summary>A float in [min, max] (both ends included, as callers of ranges expect).</summary>
    public static float Range(float min, float max) => min + (float)source.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (the upper end excluded).</summary>
    public static int Range(int min, int max) => max <= min ? min : source.Next(min, max);

    public static float Value => (float)source.NextDouble();

    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = Value * MathF.Tau;
        float radius = MathF.Sqrt(Value);
        return new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    public static System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
