using Kivo.Platform;

namespace Kivo.Utilities;

internal static class LinePoints
{
    /// <summary>Moves point i of the line to transform i. Points beyond the transforms stay where they
    /// are; transforms beyond the line's points and destroyed ones are skipped (the line's point count is
    /// authored with the template, not grown here).</summary>
    public static void Follow(LineRenderer? line, Transform?[]? points)
    {
        if (line is not { IsAlive: true } || points is null) return;
        int n = Math.Min(points.Length, line.PositionCount);
        for (int i = 0; i < n; i++)
        {
            if (points[i] is { IsAlive: true } t) line.SetPosition(i, t.Position);
        }
    }
}
