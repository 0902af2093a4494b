/*
 * Holds the fixed colours that the screen builders and widgets draw with, given as red, green and
 * blue bytes plus an optional alpha.
 */
using Kivo.Platform;

namespace Kivo.Screens;

/// <summary>The colours of Kivo's dark interface, shared by every screen.</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromBytes(0x0E, 0x0C, 0x16);
    public static readonly Color Surface = Color.FromBytes(0x1A, 0x17, 0x26);
    /// <summary>
    /// ToastTemp repeats these three bytes with its own alpha, so a change here does not reach the
    /// toast.
    /// </summary>
    public static readonly Color SurfaceRaised = Color.FromBytes(0x25, 0x21, 0x36);
    public static readonly Color Outline = Color.FromBytes(0x3A, 0x34, 0x52);
    public static readonly Color Text = Color.FromBytes(0xF4, 0xF1, 0xFA);
    public static readonly Color TextMuted = Color.FromBytes(0xA7, 0xA0, 0xBD);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x4F, 0x9A);
    /// <summary>
    /// Accent's colour at alpha 0x40, 64 of 255 or about a quarter; keep its first three bytes
    /// equal to Accent's.
    /// </summary>
    public static readonly Color AccentSoft = Color.FromBytes(0xFF, 0x4F, 0x9A, 0x40);
    public static readonly Color Accent2 = Color.FromBytes(0x7C, 0x5C, 0xFF);
    public static readonly Color Warning = Color.FromBytes(0xFF, 0xC1, 0x4D);
    public static readonly Color Scrim = Color.FromBytes(0x05, 0x04, 0x0A, 0xD0);
}
