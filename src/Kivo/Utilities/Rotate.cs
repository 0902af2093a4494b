namespace Kivo.Utilities;

/// <summary>Spins its object about y at 100 degrees per second.</summary>
public sealed class Rotate : ConstantRotator
{
    protected override float DegreesPerSecond => 100f;
    protected override int Axis => 1;
}
