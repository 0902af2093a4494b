namespace Kivo.Platform.UI;

using Kivo.Platform.Rendering;

/// <summary>A component that changes the triangles of the graphic on its object before they are drawn
/// (positions in the graphic's frame, y up; the rectangle passed is the graphic's).</summary>
public interface IMeshModifier
{
    void ModifyMesh(List<Vertex> triangles, Rect rect);
}
