using System.Numerics;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>On a theme frame: the part of the frame, clear of every photo window, that the effect template's
/// texts move into while the frame is shown (see <see cref="TitlePlacement"/>). Fractions of the frame,
/// lower-left origin, y up.</summary>
public class TitleArea : Behaviour
{
    public Vector2 min;
    public Vector2 max = Vector2.One;
}
