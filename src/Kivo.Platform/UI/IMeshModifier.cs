namespace Kivo.Platform;

/// <summary>A component that changes the triangles of the graphic on its object before they are drawn
/// (positions in the graphic's frame, y up; <paramref name="rect"/> is the graphic's rectangle).</summary>
public interface IMeshModifier
{
    void ModifyMesh(List<Vertex> triangles, Rect rect);
}
