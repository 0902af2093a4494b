using System.Numerics;

namespace Kivo.Platform.UI;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>Base of everything a canvas draws: a colour, a material (the UI default when none is set) and
/// whether the pointer can hit it. Subclasses fill triangles in their rectangle's frame.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    [SerializeField] private Material? material;
    public bool RaycastTarget = true;

    private static Material? defaultMaterial;

    /// <summary>The shared UI default material ("UI/Default").</summary>
    public static Material DefaultMaterial =>
        defaultMaterial is { IsAlive: true } ? defaultMaterial : defaultMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!) { Name = "Default UI Material" };

    /// <summary>The material set on this graphic, or the UI default.</summary>
    public Material Material
    {
        get => material is { IsAlive: true } m ? m : DefaultMaterial;
        set => material = value;
    }

    /// <summary>Whether a material of its own was set (not the default).</summary>
    public bool HasOwnMaterial => material is { IsAlive: true };

    /// <summary>The material the graphic actually draws with (its material after effects on the object).</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            var m = Material;
            var components = GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IMaterialModifier mod && components[i] is Behaviour { IsActiveAndEnabled: true }) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture drawn (white when there is none).</summary>
    public virtual Texture MainTexture => Texture.WhiteTexture;

    /// <summary>The canvas this graphic belongs to.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Fills triangles (three vertices each) in the rectangle's frame.</summary>
    protected internal abstract void PopulateMesh(List<Vertex> triangles, Rect rect, Canvas canvas);

    /// <summary>Adds a quad as two triangles; corners in order bottom-left, bottom-right, top-right, top-left.</summary>
    protected static void AddQuad(List<Vertex> into, Vector2 min, Vector2 max, Rect uv, Color color)
    {
        // uv: x, y = left, top (v down); bottom edge gets v = yMax.
        var bl = new Vertex(min, new Vector2(uv.x, uv.yMax), color);
        var br = new Vertex(new Vector2(max.X, min.Y), new Vector2(uv.xMax, uv.yMax), color);
        var tr = new Vertex(max, new Vector2(uv.xMax, uv.y), color);
        var tl = new Vertex(new Vector2(min.X, max.Y), new Vector2(uv.x, uv.y), color);
        into.Add(bl); into.Add(br); into.Add(tr);
        into.Add(bl); into.Add(tr); into.Add(tl);
    }

    /// <summary>Sets the colour at once (a cross-fade over a duration is a tween's job).</summary>
    public void CrossFadeColor(Color target) => Color = target;
}
