namespace Kivo.Beat;

/// <summary>Which axes of a scale effect pulse on the beat.</summary>
public enum Axiss
{
    All = 0,
    x = 1,
    y = 2,
    z = 3,
}
