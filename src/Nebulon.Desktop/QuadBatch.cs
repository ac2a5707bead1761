namespace Nebulon.Desktop;

using System.Numerics;
using System.Runtime.InteropServices;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>
/// The frame's quads written straight into one vertex buffer of our own (position with depth, texture coordinate,
/// colour: 24 bytes a corner) and drawn with the default shader, one draw call per run of quads that share a texture,
/// a blend and the depth test. Immediate mode cost ten native calls a quad; here a quad is a few stores, and the
/// native calls come per run and per <see cref="Flush"/>.
/// <para>
/// Depth: z goes through the window's projection, which keeps -1 (far) to 0 (near); with <see cref="DepthTest"/> on,
/// a quad only shows where nothing nearer was written, and <see cref="QuadBlend.Opaque"/> quads write their depth.
/// </para>
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads held before the buffer must be drawn (16-bit indices reach 16,384 quads).</summary>
    public const int Capacity = 4096;

    /// <summary>A depth between the two planes, for frames drawn without the depth test.</summary>
    public const float MiddleDepth = -0.5f;

    private const int FloatsPerVertex = 6;
    private const int FloatsPerQuad = 4 * FloatsPerVertex;
    private const int Stride = FloatsPerVertex * sizeof(float);

    private readonly float* vertices;
    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ebo;
    private QuadRun[] runs = new QuadRun[64];
    private int runCount;
    private int quadCount;
    private int drawnCount;
    private static delegate* unmanaged<void> glFlush;
    private bool disposed;

    public QuadBatch()
    {
        vertices = (float*)NativeMemory.Alloc((nuint)(Capacity * FloatsPerQuad), sizeof(float));
        var indices = (ushort*)NativeMemory.Alloc(Capacity * 6, sizeof(ushort));
        try
        {
            for (var q = 0; q < Capacity; q++)
            {
                var i = indices + (q * 6);
                var v = (ushort)(q * 4);
                i[0] = v;
                i[1] = (ushort)(v + 1);
                i[2] = (ushort)(v + 2);
                i[3] = v;
                i[4] = (ushort)(v + 2);
                i[5] = (ushort)(v + 3);
            }

            var locs = Rlgl.GetShaderLocsDefault();
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vbo = Rlgl.LoadVertexBuffer(null, Capacity * FloatsPerQuad * sizeof(float), true);
            Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Rlgl.FLOAT, false, 0);
            Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, 3 * sizeof(float));
            Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, 5 * sizeof(float));
            ebo = Rlgl.LoadVertexBufferElement(indices, Capacity * 6 * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
        }
        finally
        {
            NativeMemory.Free(indices);
        }
    }

    /// <summary>Whether quads added from now on are tested against the depth already written.</summary>
    public bool DepthTest { get; set; }

    /// <summary>Draw calls issued since the counter was last set to 0.</summary>
    public int DrawCalls { get; set; }

    /// <summary>
    /// One quad, its corners in window pixels (x right, y down) with their depth, the picture's part given as
    /// (u0, v0, u1, v1) from the top-left corner.
    /// </summary>
    public void Add(uint texture, QuadBlend blend, in Vector3 topLeft, in Vector3 bottomLeft, in Vector3 bottomRight, in Vector3 topRight, in Vector4 uv, Color32 color)
    {
        if (quadCount == Capacity)
        {
            Flush();
        }

        if (runCount == 0 || !Continues(in runs[runCount - 1], texture, blend))
        {
            if (runCount == runs.Length)
            {
                Array.Resize(ref runs, runs.Length * 2);
            }

            runs[runCount++] = new QuadRun { Texture = texture, Blend = blend, DepthTest = DepthTest, First = quadCount };
        }

        var rgba = color.r | ((uint)color.g << 8) | ((uint)color.b << 16) | ((uint)color.a << 24);
        var p = vertices + (quadCount * FloatsPerQuad);
        Corner(p, topLeft, uv.X, uv.Y, rgba);
        Corner(p + FloatsPerVertex, bottomLeft, uv.X, uv.W, rgba);
        Corner(p + (2 * FloatsPerVertex), bottomRight, uv.Z, uv.W, rgba);
        Corner(p + (3 * FloatsPerVertex), topRight, uv.Z, uv.Y, rgba);
        quadCount++;
        runs[runCount - 1].Count++;
    }

    /// <summary>Draws everything added so far, in order, and leaves rlgl's state as it found it; the buffer starts
    /// over.</summary>
    public void Flush()
    {
        Draw();
        quadCount = 0;
        drawnCount = 0;
    }

    /// <summary>
    /// Draws what was added since the last <see cref="Submit"/> or <see cref="Flush"/> and hands it to the GPU at once
    /// (<c>glFlush</c>): the software rasteriser then shades those quads on its threads while this thread sets up the
    /// rest. The quads keep their place in the buffer, so what was handed over is never written again this frame.
    /// </summary>
    public void Submit()
    {
        Draw();
        if (glFlush == null)
        {
            var found = GlFunctions.Find("glFlush");
            if (found == IntPtr.Zero)
            {
                return;
            }

            glFlush = (delegate* unmanaged<void>)found;
        }

        glFlush();
    }

    private void Draw()
    {
        if (quadCount == drawnCount)
        {
            return;
        }

        // Whatever rlgl itself still holds was drawn earlier in the frame.
        Rlgl.DrawRenderBatchActive();
        Rlgl.UpdateVertexBuffer(vbo, vertices + (drawnCount * FloatsPerQuad), (quadCount - drawnCount) * FloatsPerQuad * sizeof(float), drawnCount * FloatsPerQuad * sizeof(float));
        drawnCount = quadCount;

        var shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vao);

        var texture = uint.MaxValue;
        var blend = (QuadBlend)(-1);
        var depth = false;
        for (var r = 0; r < runCount; r++)
        {
            ref readonly var run = ref runs[r];
            if (run.Texture != texture)
            {
                texture = run.Texture;
                Rlgl.EnableTexture(texture);
            }

            if (run.Blend != blend || run.DepthTest != depth)
            {
                blend = run.Blend;
                depth = run.DepthTest;
                ApplyState(blend, depth);

                // rlgl draws its own batch on a change of blend mode, and unbinds its shader and vertex array after.
                Rlgl.EnableShader(shader);
                Rlgl.EnableVertexArray(vao);
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
            }

            Rlgl.DrawVertexArrayElements(run.First * 6, run.Count * 6, null);
            DrawCalls++;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        if (depth)
        {
            Rlgl.DisableDepthTest();
        }

        runCount = 0;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        NativeMemory.Free(vertices);
    }

    private static void Attribute(int location, int size, int type, bool normalized, int offset)
    {
        if (location < 0)
        {
            return;
        }

        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private bool Continues(in QuadRun run, uint texture, QuadBlend blend) =>
        run.Texture == texture && run.Blend == blend && run.DepthTest == DepthTest;

    private static void Corner(float* p, in Vector3 position, float u, float v, uint rgba)
    {
        *(Vector3*)p = position;
        p[3] = u;
        p[4] = v;
        *(uint*)(p + 5) = rgba;
    }

    // rlgl's own idea of the blend mode stays right, since the mode only changes through it; blending on, alpha, and
    // a writable depth buffer (which the clear needs) are what the rest of the frame expects afterwards.
    private static void ApplyState(QuadBlend blend, bool depthTest)
    {
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        switch (blend)
        {
            case QuadBlend.Opaque:
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
                break;
            case QuadBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                break;
        }
    }
}
