using System.Numerics;

namespace Kivo.Platform.Rendering;

using Kivo.Platform.Core;

/// <summary>A drawn vertex: position, texture coordinate (v down from the top row) and colour.</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
