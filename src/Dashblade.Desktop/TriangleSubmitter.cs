using System.Numerics;
using Dashblade.Engine;
using Raylib_cs;
using EColor = Dashblade.Engine.Color;

namespace Dashblade.Desktop;

/// <summary>
/// Hands triangles to the GPU in bulk. <see cref="Upload"/> puts a batch's positions,
/// texture coordinates, colours and the indices of all its runs into fresh buffers at once
/// (as they are: no per-vertex conversion or native call; fresh buffers, so the driver never
/// waits for the previous frame's draws), then <see cref="DrawRun"/> draws one run with a
/// texture and a shader through one matrix to clip space. Indices are
/// 16-bit, relative to the first vertex of each draw; a run reaching further is cut.
/// </summary>
public sealed unsafe class TriangleSubmitter : IDisposable
{
    const int GlFloat = 0x1406;
    const int AttribPosition = 0, AttribTexcoord = 1, AttribColor = 3;
    const int MaxSpan = ushort.MaxValue;

    readonly record struct Chunk(int start, int count, int baseVertex);

    uint vao, positionVbo, uvVbo, colorVbo, indexVbo;
    ushort[] shortIndices = new ushort[4096];
    readonly List<Chunk> chunks = new();
    /// <summary>Per run: its first chunk and how many.</summary>
    readonly List<(int first, int count)> runChunks = new();
    /// <summary>
    /// Uploads a batch: the vertices and, for each run (a range of <paramref name="indices"/>),
    /// its triangles. Runs are drawn afterwards by their position in <paramref name="runs"/>.
    /// Triangles wholly outside <paramref name="keep"/> (when given) are left out: they would fill no pixel.
    /// </summary>
    public void Upload(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EColor> colors,
        ReadOnlySpan<int> indices, ReadOnlySpan<(int start, int count)> runs, Rect? keep = null)
    {
        chunks.Clear();
        runChunks.Clear();
        var written = 0;
        foreach (var (start, count) in runs)
        {
            var first = chunks.Count;
            var run = indices.Slice(start, count - count % 3);
            if (shortIndices.Length < written + run.Length) Array.Resize(ref shortIndices, Math.Max(written + run.Length, shortIndices.Length * 2));
            // Cut into draws whose vertices lie within 16-bit reach of the draw's first vertex.
            var i = 0;
            while (i < run.Length)
            {
                var lo = Math.Min(run[i], Math.Min(run[i + 1], run[i + 2]));
                var at = written;
                while (i < run.Length)
                {
                    int a = run[i] - lo, b = run[i + 1] - lo, c = run[i + 2] - lo;
                    if ((uint)a > MaxSpan || (uint)b > MaxSpan || (uint)c > MaxSpan) break;
                    if (keep is { } k && Outside(positions[run[i]], positions[run[i + 1]], positions[run[i + 2]], k))
                    {
                        i += 3;
                        continue;
                    }
                    shortIndices[written] = (ushort)a;
                    shortIndices[written + 1] = (ushort)b;
                    shortIndices[written + 2] = (ushort)c;
                    written += 3;
                    i += 3;
                }
                if (written > at) chunks.Add(new Chunk(at, written - at, lo));
            }
            runChunks.Add((first, chunks.Count - first));
        }

        if (vao == 0) vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Release();
        var n = positions.Length;
        if (n > 0)
        {
            fixed (Vector2* p = positions) positionVbo = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector2), true);
            fixed (Vector2* p = uvs) uvVbo = Rlgl.LoadVertexBuffer(p, Math.Min(n, uvs.Length) * sizeof(Vector2), true);
            fixed (EColor* p = colors) colorVbo = Rlgl.LoadVertexBuffer(p, Math.Min(n, colors.Length) * sizeof(EColor), true);
        }
        if (written > 0)
            fixed (ushort* p = shortIndices) indexVbo = Rlgl.LoadVertexBufferElement(p, written * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    /// <summary>
    /// Draws run <paramref name="run"/> of the last <see cref="Upload"/> with a shader (which takes rlgl's
    /// attribute and uniform names) and a texture (rlgl's white one for plain colour) through
    /// <paramref name="toClip"/>, <c>colDiffuse</c> set to <paramref name="tint"/> (white when not given).
    /// </summary>
    public void DrawRun(int run, in GlShader shader, uint texture, in Matrix4x4 toClip, Vector4? tint = null)
    {
        if ((uint)run >= (uint)runChunks.Count || indexVbo == 0 || positionVbo == 0) return;
        var (first, count) = runChunks[run];
        if (count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.id);
        // rlgl's matrices act on column vectors; ours on row vectors (System.Numerics).
        Rlgl.SetUniformMatrix(shader.mvp, Matrix4x4.Transpose(toClip));
        var diffuse = tint ?? Vector4.One;
        if (shader.colDiffuse >= 0) Rlgl.SetUniform(shader.colDiffuse, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        if (shader.texture0 >= 0) Rlgl.SetUniform(shader.texture0, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableVertexBufferElement(indexVbo);
        for (var k = first; k < first + count; k++)
        {
            var c = chunks[k];
            Attribute(positionVbo, AttribPosition, 2, c.baseVertex * sizeof(Vector2));
            Attribute(uvVbo, AttribTexcoord, 2, c.baseVertex * sizeof(Vector2));
            Attribute(colorVbo, AttribColor, 4, c.baseVertex * sizeof(EColor));
            Rlgl.DrawVertexArrayElements(c.start, c.count, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Whether a triangle lies wholly beyond one side of <paramref name="r"/> (touching it from outside counts), so it covers no pixel centre inside.</summary>
    public static bool Outside(Vector2 a, Vector2 b, Vector2 c, Rect r) =>
        MathF.Max(a.X, MathF.Max(b.X, c.X)) <= r.xMin || MathF.Min(a.X, MathF.Min(b.X, c.X)) >= r.xMax ||
        MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) <= r.yMin || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= r.yMax;

    static void Attribute(uint vbo, uint index, int components, int offset)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(index, components, GlFloat, false, 0, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>Viewport pixels (origin bottom-left, inside the letterbox) to clip space of the current target (row vectors).</summary>
    public static Matrix4x4 ViewportToClip(Letterbox box) =>
        Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(box.x, box.y + box.height, 0f) *
        Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());

    void Release()
    {
        // Buffers still read by queued draws are freed by the driver once those are done.
        if (positionVbo != 0) Rlgl.UnloadVertexBuffer(positionVbo);
        if (uvVbo != 0) Rlgl.UnloadVertexBuffer(uvVbo);
        if (colorVbo != 0) Rlgl.UnloadVertexBuffer(colorVbo);
        if (indexVbo != 0) Rlgl.UnloadVertexBuffer(indexVbo);
        positionVbo = uvVbo = colorVbo = indexVbo = 0;
    }

    public void Dispose()
    {
        Release();
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        vao = 0;
    }
}
