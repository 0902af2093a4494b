namespace Kivo.Beat;

/// <summary>Which size-over-lifetime multiplier or multipliers of a size effect pulse.</summary>
public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
    XYZ = 3,
}
