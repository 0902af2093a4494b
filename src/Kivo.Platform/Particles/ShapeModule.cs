using System.Numerics;

namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>The volume or outline particles start in and the direction they start moving.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From the origin along +z.</summary>
    Point = 0,
    /// <summary>Within a sphere, outwards.</summary>
    Sphere = 1,
    /// <summary>Within a disc in the xy plane (limited to <see cref="ShapeModule.Arc"/> degrees), outwards.</summary>
    Circle = 2,
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/> in the xy plane, along +z spread by <see cref="ShapeModule.Angle"/>.</summary>
    Cone = 3,
    /// <summary>Within a box of <see cref="ShapeModule.Scale"/>, along +z.</summary>
    Box = 4,
    /// <summary>Along a line of length 2 × radius on the x axis, along +y.</summary>
    Edge = 5,
}

/// <summary>Where new particles appear relative to the emitter and which way they start moving.</summary>
[Data]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public ParticleSystemShapeType ShapeType = ParticleSystemShapeType.Cone;
    public float Radius = 1f;
    /// <summary>Share of the radius, from the outside in, that emits: 1 the whole volume, 0 the surface only.</summary>
    public float RadiusThickness = 1f;
    /// <summary>Cone opening half-angle in degrees.</summary>
    public float Angle = 25f;
    /// <summary>Degrees of the circle (and the cone's base) that emit, counter-clockwise from +x.</summary>
    public float Arc = 360f;
    /// <summary>Box size per axis.</summary>
    public Vector3 Scale = Vector3.One;
    /// <summary>Offset of the shape from the emitter.</summary>
    public Vector3 Position;
    /// <summary>Rotation of the shape, Euler degrees.</summary>
    public Vector3 Rotation;
    /// <summary>0 keeps the shape's direction, 1 sends particles in random directions.</summary>
    public float RandomDirectionAmount;

    /// <summary>The box size (alias of <see cref="Scale"/>).</summary>
    public Vector3 BoxSize
    {
        get => Scale;
        set => Scale = value;
    }

    /// <summary>A start position and a unit direction in the emitter's local space.</summary>
    internal void Sample(out Vector3 position, out Vector3 direction)
    {
        if (!Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float thickness = Mathf.Clamp01(RadiusThickness);
        switch (ShapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                direction = RandomUnitVector();
                float r = Radius * MathF.Cbrt(1f - thickness * Rng.Value);
                position = direction * r;
                break;
            }
            case ParticleSystemShapeType.Circle:
            {
                float a = Rng.Value * Arc * Mathf.Deg2Rad;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float r = Radius * MathF.Sqrt(1f - thickness * Rng.Value);
                position = direction * r;
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                float a = Rng.Value * Arc * Mathf.Deg2Rad;
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                float share = MathF.Sqrt(1f - thickness * Rng.Value);
                position = radial * (Radius * share);
                // The spread grows with distance from the axis, as if every ray came from one apex.
                float tilt = Mathf.Clamp(Angle, 0f, 90f) * Mathf.Deg2Rad * (Radius > 0f ? share : Rng.Value);
                direction = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
                break;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector3((Rng.Value - 0.5f) * Scale.X, (Rng.Value - 0.5f) * Scale.Y, (Rng.Value - 0.5f) * Scale.Z);
                direction = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Edge:
                position = new Vector3((Rng.Value * 2f - 1f) * Radius, 0f, 0f);
                direction = Vector3.UnitY;
                break;
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                break;
        }
        if (RandomDirectionAmount > 0f)
        {
            var blended = Vector3.Lerp(direction, RandomUnitVector(), Mathf.Clamp01(RandomDirectionAmount));
            direction = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : direction;
        }
        if (Rotation != Vector3.Zero)
        {
            var q = Transform.EulerToQuaternion(Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }
        position += Position;
    }

    private static Vector3 RandomUnitVector()
    {
        float z = Rng.Value * 2f - 1f;
        float a = Rng.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
