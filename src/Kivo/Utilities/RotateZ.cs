namespace Kivo.Utilities;

/// <summary>Spins its object about z at 30 degrees per second.</summary>
public sealed class RotateZ : ConstantRotator
{
    protected override float DegreesPerSecond => 30f;
    protected override int Axis => 2;
}
