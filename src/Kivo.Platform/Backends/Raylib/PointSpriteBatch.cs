using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Core;
using Kivo.Platform.Particles;

/// <summary>Draws particles as GL point sprites: one vertex per particle instead of four, which is where
/// the software rasteriser spends its time (its geometry stage costs about 1 µs per quad). Rotation and
/// texture-sheet frames are done in the fragment shader; a rotated sprite is drawn in a point √2 larger so
/// its corners fit. Must be used between a raylib BeginDrawing/BeginTextureMode pair on the GL thread.</summary>
public sealed unsafe class PointSpriteBatch : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec4 fragUv;
        out vec2 fragTurn;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
            float grow = vertexTexCoord.y == 0.0 ? 1.0 : 1.41421356;
            gl_PointSize = vertexTexCoord.x * grow;
            fragColor = vertexColor;
            fragUv = vertexTangent;
            fragTurn = vec2(cos(vertexTexCoord.y), sin(vertexTexCoord.y)) * grow;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec4 fragUv;
        in vec2 fragTurn;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            vec2 p = gl_PointCoord - vec2(0.5);
            vec2 q = vec2(p.x * fragTurn.x + p.y * fragTurn.y, p.y * fragTurn.x - p.x * fragTurn.y) + vec2(0.5);
            if (q.x < 0.0 || q.y < 0.0 || q.x > 1.0 || q.y > 1.0) discard;
            finalColor = texture(texture0, fragUv.xy + q * fragUv.zw) * fragColor * tint;
        }
        """;

    // One triangle per sprite: the right triangle with legs twice the side encloses the square; texture
    // coordinates beyond 0..1 are cut in the fragment shader.
    private const string TriangleVertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec4 fragUv;
        out vec2 fragLocal;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
            fragColor = vertexColor;
            fragUv = vertexTangent;
            fragLocal = vertexTexCoord;
        }
        """;

    private const string TriangleFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec4 fragUv;
        in vec2 fragLocal;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            if (fragLocal.x > 1.0 || fragLocal.y > 1.0) discard;
            finalColor = texture(texture0, fragUv.xy + fragLocal * fragUv.zw) * fragColor * tint;
        }
        """;

    private const int GlPoints = 0x0000;
    private const int GlTriangles = 0x0004;
    private const int GlProgramPointSize = 0x8642;
    private const int GlPointSizeRange = 0x0B12;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Program points;
    private readonly Program triangles;
    private readonly uint vao;
    private readonly uint triVao;
    private uint vbo;
    private uint triVbo;
    private int capacity;
    private int triCapacity;
    private TriVertex[] triScratch = Array.Empty<TriVertex>();
    private bool disposed;

    private readonly record struct Program(uint Id, int Mvp, int Tint, int Texture);

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct TriVertex
    {
        public Vector2 Position;
        public Vector2 Local;
        public uint Color;
        public Vector4 Uv;
    }

    /// <summary>Whether sprites go to the GPU as points (one vertex) or as one enclosing triangle (three
    /// vertices, no wide-point stage). Which is faster depends on the driver; the benchmark measures both.</summary>
    public bool UseTriangles { get; set; }

    public PointSpriteBatch()
    {
        points = Compile(VertexSource, FragmentSource);
        triangles = Compile(TriangleVertexSource, TriangleFragmentSource);

        float* range = stackalloc float[2];
        GlGetFloatv(GlPointSizeRange, range);
        MaxPointSize = range[1] > 1f ? range[1] : 64f;

        vao = Rlgl.LoadVertexArray();
        triVao = Rlgl.LoadVertexArray();
        EnsureCapacity(4096);
        EnsureTriangleCapacity(4096);
    }

    private static Program Compile(string vertex, string fragment)
    {
        var vs = Marshal.StringToHGlobalAnsi(vertex);
        var fs = Marshal.StringToHGlobalAnsi(fragment);
        uint id;
        try { id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs); }
        finally
        {
            Marshal.FreeHGlobal(vs);
            Marshal.FreeHGlobal(fs);
        }
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("A particle sprite shader did not compile; the GL driver log above says why.");
        return new Program(id, Uniform(id, "mvp"), Uniform(id, "tint"), Uniform(id, "texture0"));
    }

    /// <summary>The largest point side the driver draws, in pixels.</summary>
    public float MaxPointSize { get; }

    private static int Uniform(uint program, string name)
    {
        var s = Marshal.StringToHGlobalAnsi(name);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)s); }
        finally { Marshal.FreeHGlobal(s); }
    }

    private void EnsureCapacity(int sprites)
    {
        if (sprites <= capacity) return;
        int size = Math.Max(sprites, capacity * 2);
        Rlgl.EnableVertexArray(vao);
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = Rlgl.LoadVertexBuffer(null, size * sizeof(PointSprite), true);
        int stride = sizeof(PointSprite);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);            // position
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);            // size, rotation
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 16);     // colour
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, stride, 20);           // uv rectangle
        Rlgl.EnableVertexAttribute(4);
        Rlgl.DisableVertexArray();
        capacity = size;
    }

    private void EnsureTriangleCapacity(int sprites)
    {
        if (sprites <= triCapacity) return;
        int size = Math.Max(sprites, triCapacity * 2);
        Rlgl.EnableVertexArray(triVao);
        if (triVbo != 0) Rlgl.UnloadVertexBuffer(triVbo);
        triVbo = Rlgl.LoadVertexBuffer(null, size * 3 * sizeof(TriVertex), true);
        int stride = sizeof(TriVertex);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(4, 4, GlFloat, false, stride, 20);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.DisableVertexArray();
        triCapacity = size;
        triScratch = new TriVertex[size * 3];
    }

    private void FillTriangles(ReadOnlySpan<PointSprite> sprites)
    {
        var v = triScratch;
        for (int i = 0, k = 0; i < sprites.Length; i++, k += 3)
        {
            ref readonly var s = ref sprites[i];
            float h = s.Size * 0.5f;
            float cs = MathF.Cos(s.Rotation) * h, sn = MathF.Sin(s.Rotation) * h;
            // Corners (-1,-1), (3,-1), (-1,3) of the half-size frame, turned clockwise on screen (y down).
            var ex = new Vector2(cs, sn);
            var ey = new Vector2(-sn, cs);
            var c = s.Position;
            v[k] = new TriVertex { Position = c - ex - ey, Local = new Vector2(0, 0), Color = s.Color, Uv = s.Uv };
            // Listed counter-clockwise as raylib's face culling expects once y is flipped to point up.
            v[k + 1] = new TriVertex { Position = c - ex + 3f * ey, Local = new Vector2(0, 2), Color = s.Color, Uv = s.Uv };
            v[k + 2] = new TriVertex { Position = c + 3f * ex - ey, Local = new Vector2(2, 0), Color = s.Color, Uv = s.Uv };
        }
    }

    /// <summary>Draws the sprites now with a texture (0 = raylib's white), a blend mode and a tint.
    /// Positions are in the current target's pixels.</summary>
    public void Draw(ReadOnlySpan<PointSprite> sprites, uint textureId, Raylib_cs.BlendMode blend, Color tint)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sprites.IsEmpty) return;
        Rlgl.DrawRenderBatchActive(); // what raylib has queued goes first, under its own state
        // Before binding anything: a blend change makes rlgl draw its (empty) batch, which unbinds the
        // shader program, and points drawn without a program are not drawn at all.
        if (blend == Raylib_cs.BlendMode.Alpha) RaylibBlend.Over();
        else Rlgl.SetBlendMode(blend);
        var program = UseTriangles ? triangles : points;

        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        var t = new Vector4(tint.r, tint.g, tint.b, tint.a);
        Rlgl.SetUniform(program.Tint, &t, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(program.Texture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
        if (UseTriangles)
        {
            EnsureTriangleCapacity(sprites.Length);
            FillTriangles(sprites);
            Rlgl.EnableVertexArray(triVao);
            fixed (TriVertex* data = triScratch)
                Rlgl.UpdateVertexBuffer(triVbo, data, sprites.Length * 3 * sizeof(TriVertex), 0);
            GlDrawArrays(GlTriangles, 0, sprites.Length * 3);
        }
        else
        {
            EnsureCapacity(sprites.Length);
            GlEnable(GlProgramPointSize);
            Rlgl.EnableVertexArray(vao);
            fixed (PointSprite* data = sprites)
                Rlgl.UpdateVertexBuffer(vbo, data, sprites.Length * sizeof(PointSprite), 0);
            GlDrawArrays(GlPoints, 0, sprites.Length);
        }
        Rlgl.DisableVertexArray();

        RaylibBlend.Over();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        if (triVbo != 0) Rlgl.UnloadVertexBuffer(triVbo);
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexArray(triVao);
        Rlgl.UnloadShaderProgram(points.Id);
        Rlgl.UnloadShaderProgram(triangles.Id);
    }

    // rlgl has no point primitive and no switch for shader-sized points; these go to the same context.
    [DllImport("libGL.so.1", EntryPoint = "glDrawArrays")]
    private static extern void GlDrawArrays(int mode, int first, int count);

    [DllImport("libGL.so.1", EntryPoint = "glEnable")]
    private static extern void GlEnable(int cap);

    [DllImport("libGL.so.1", EntryPoint = "glGetFloatv")]
    private static extern void GlGetFloatv(int name, float* values);
}
