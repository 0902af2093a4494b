namespace Kivo.Platform.Rendering;

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Straight alpha: src × a + dst × (1 − a).</summary>
    Alpha,
    /// <summary>Additive glow: src × a + dst.</summary>
    Additive,
    /// <summary>Alpha that is already multiplied into the colour.</summary>
    Premultiplied,
}
