namespace Kivo.Utilities;

/// <summary>Size multiplier of a screenshot.</summary>
public enum ResolutionSS
{
    asperResoultion = 1,
    doubleD = 2,
    tripleD = 3,
    Quad = 4,
}
