using Kivo.Platform;

namespace Kivo.Utilities;

/// <summary>Keeps the line renderer of its own object running through the world positions of
/// <see cref="Position"/>, point i through transform i.</summary>
public sealed class LineRendererPositionUpdater : Behaviour
{
    public LineRenderer? lr;
    public Transform?[] Position = Array.Empty<Transform?>();

    protected override void Start()
    {
        lr = GetComponent<LineRenderer>();
    }

    protected override void Update() => LinePoints.Follow(lr, Position);
}
