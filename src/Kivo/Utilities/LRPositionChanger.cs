using Kivo.Platform;

namespace Kivo.Utilities;

/// <summary>Keeps an authored line renderer running through the world positions of
/// <see cref="lstOfTransform"/>, point i through transform i.</summary>
public sealed class LRPositionChanger : Behaviour
{
    public LineRenderer? lr;
    public Transform?[] lstOfTransform = Array.Empty<Transform?>();

    protected override void Update() => LinePoints.Follow(lr, lstOfTransform);
}
