using System.Runtime.InteropServices;
using System.Text;

namespace Kivo.Platform.Backends.Raylib;

/// <summary>Why a shader did not compile, from the GL driver itself. raylib writes the driver's log only to
/// its own console output (quiet here), so a failed material shader is compiled once more to read it.</summary>
internal static unsafe class GlslLog
{
    private const uint FragmentShader = 0x8B30;
    private const uint CompileStatus = 0x8B81;
    private const uint InfoLogLength = 0x8B84;

    /// <summary>The driver's compile errors for a fragment shader, on one line; a sentence saying so when it
    /// compiles (then it failed to link with the default vertex stage).</summary>
    public static string FragmentErrors(string source)
    {
        uint shader = GlCreateShader(FragmentShader);
        if (shader == 0) return "the GL driver made no shader object";
        try
        {
            var text = Marshal.StringToHGlobalAnsi(source);
            try
            {
                var sources = stackalloc IntPtr[1];
                sources[0] = text;
                GlShaderSource(shader, 1, sources, null);
            }
            finally { Marshal.FreeHGlobal(text); }
            GlCompileShader(shader);
            int ok = 0, length = 0;
            GlGetShaderiv(shader, CompileStatus, &ok);
            if (ok != 0) return "it compiles, but did not link with the default vertex stage";
            GlGetShaderiv(shader, InfoLogLength, &length);
            if (length <= 1) return "the GL driver gave no reason";
            var log = new byte[length];
            fixed (byte* p = log) GlGetShaderInfoLog(shader, length, &length, p);
            return OneLine(Encoding.UTF8.GetString(log, 0, Math.Clamp(length, 0, log.Length)));
        }
        finally { GlDeleteShader(shader); }
    }

    internal static string OneLine(string log) =>
        string.Join("; ", log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).TrimEnd('\0');

    [DllImport("libGL.so.1", EntryPoint = "glCreateShader")]
    private static extern uint GlCreateShader(uint type);

    [DllImport("libGL.so.1", EntryPoint = "glShaderSource")]
    private static extern void GlShaderSource(uint shader, int count, IntPtr* sources, int* lengths);

    [DllImport("libGL.so.1", EntryPoint = "glCompileShader")]
    private static extern void GlCompileShader(uint shader);

    [DllImport("libGL.so.1", EntryPoint = "glGetShaderiv")]
    private static extern void GlGetShaderiv(uint shader, uint name, int* value);

    [DllImport("libGL.so.1", EntryPoint = "glGetShaderInfoLog")]
    private static extern void GlGetShaderInfoLog(uint shader, int size, int* length, byte* log);

    [DllImport("libGL.so.1", EntryPoint = "glDeleteShader")]
    private static extern void GlDeleteShader(uint shader);
}
