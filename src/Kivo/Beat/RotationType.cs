namespace Kivo.Beat;

/// <summary>How a gradient's rotation follows the beat: as a spin speed or as an angle.</summary>
public enum RotationType
{
    BySpeed = 0,
    Inherent = 1,
}
