using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

/// <summary>The straight-alpha blending every target is drawn with. raylib's own alpha mode blends the alpha
/// channel like the colours (a × a + d × (1 − a)), so each translucent draw over an opaque target left it
/// partly transparent: the preview then let the screen behind it show through and could never be known to
/// be opaque. Here the colours blend as before and the alpha channel adds up coverage (a + d, saturating):
/// an opaque target stays exactly opaque (a + d × (1 − a) would in exact arithmetic too, but the software
/// rasteriser's 8-bit blending rounds it down a step at a time over many layers).</summary>
internal static class RaylibBlend
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Makes straight-alpha blending the mode of what is drawn next (rlgl flushes its batch first
    /// when the mode changes).</summary>
    public static void Over()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOne, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }
}
