using System.Numerics;
using Raylib_cs;
using EColor = Dashblade.Engine.Color;

namespace Dashblade.Desktop;

/// <summary>
/// Hands triangles to the GPU in bulk: positions, texture coordinates and colours go into
/// vertex buffers as they are, once per batch, and each run of triangles is a few indexed
/// draws with rlgl's default shader. One matrix from the arrays' units to clip space stands
/// in for any per-vertex work. Indices are 16-bit, relative to the first vertex of each draw.
/// </summary>
public sealed unsafe class TriangleSubmitter : IDisposable
{
    const int GL_FLOAT = 0x1406;
    const int ATTRIB_POSITION = 0, ATTRIB_TEXCOORD = 1, ATTRIB_COLOR = 3;
    const int MAX_SPAN = ushort.MaxValue;

    uint vao, positionVbo, uvVbo, colorVbo, indexVbo;
    int vertexCapacity, indexCapacity, indexWritten;
    ushort[] shortIndices = new ushort[4096];
    readonly uint shader;
    readonly int mvpLoc, colDiffuseLoc, textureLoc;

    public TriangleSubmitter()
    {
        shader = Rlgl.GetShaderIdDefault();
        mvpLoc = Uniform("mvp"u8);
        colDiffuseLoc = Uniform("colDiffuse"u8);
        textureLoc = Uniform("texture0"u8);
    }

    int Uniform(ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return Rlgl.GetLocationUniform(shader, (sbyte*)p);
    }

    /// <summary>Uploads the vertices that the following <see cref="Draw"/> calls index into.</summary>
    public void Begin(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EColor> colors)
    {
        var n = positions.Length;
        if (vao == 0) vao = Rlgl.LoadVertexArray();
        if (n > vertexCapacity)
        {
            var cap = Math.Max(4096, n * 3 / 2);
            Rlgl.EnableVertexArray(vao);
            if (positionVbo != 0) Rlgl.UnloadVertexBuffer(positionVbo);
            if (uvVbo != 0) Rlgl.UnloadVertexBuffer(uvVbo);
            if (colorVbo != 0) Rlgl.UnloadVertexBuffer(colorVbo);
            positionVbo = Rlgl.LoadVertexBuffer(null, cap * sizeof(Vector2), true);
            uvVbo = Rlgl.LoadVertexBuffer(null, cap * sizeof(Vector2), true);
            colorVbo = Rlgl.LoadVertexBuffer(null, cap * sizeof(EColor), true);
            Rlgl.DisableVertexArray();
            vertexCapacity = cap;
        }
        indexWritten = 0;
        if (n == 0) return;
        fixed (Vector2* p = positions) Rlgl.UpdateVertexBuffer(positionVbo, p, n * sizeof(Vector2), 0);
        fixed (Vector2* p = uvs) Rlgl.UpdateVertexBuffer(uvVbo, p, Math.Min(n, uvs.Length) * sizeof(Vector2), 0);
        fixed (EColor* p = colors) Rlgl.UpdateVertexBuffer(colorVbo, p, Math.Min(n, colors.Length) * sizeof(EColor), 0);
    }

    /// <summary>
    /// Draws the triangles of <paramref name="indices"/> (indices into the vertices of <see cref="Begin"/>)
    /// with a texture (rlgl's white one for plain colour) through <paramref name="toClip"/>, every colour
    /// multiplied by <paramref name="tint"/> (white when not given).
    /// </summary>
    public void Draw(ReadOnlySpan<int> indices, uint texture, in Matrix4x4 toClip, Vector4? tint = null)
    {
        if (indices.Length < 3 || vertexCapacity == 0) return;
        if (shortIndices.Length < indices.Length) shortIndices = new ushort[Math.Max(indices.Length, shortIndices.Length * 2)];
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader);
        // rlgl's matrices act on column vectors; ours on row vectors (System.Numerics).
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(toClip));
        var diffuse = tint ?? Vector4.One;
        Rlgl.SetUniform(colDiffuseLoc, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var unit = 0;
        Rlgl.SetUniform(textureLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(vao);

        // Cut into draws whose vertices lie within 16-bit reach of the draw's first vertex.
        var i = 0;
        var end = indices.Length - indices.Length % 3;
        while (i < end)
        {
            var lo = Math.Min(indices[i], Math.Min(indices[i + 1], indices[i + 2]));
            var count = 0;
            while (i < end)
            {
                int a = indices[i] - lo, b = indices[i + 1] - lo, c = indices[i + 2] - lo;
                if ((uint)a > MAX_SPAN || (uint)b > MAX_SPAN || (uint)c > MAX_SPAN) break;
                shortIndices[count] = (ushort)a;
                shortIndices[count + 1] = (ushort)b;
                shortIndices[count + 2] = (ushort)c;
                count += 3;
                i += 3;
            }
            Submit(lo, count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void Submit(int baseVertex, int count)
    {
        if (indexWritten + count > indexCapacity)
        {
            if (indexVbo != 0) Rlgl.UnloadVertexBuffer(indexVbo);
            indexCapacity = Math.Max(8192, Math.Max(count, indexCapacity) * 2);
            indexVbo = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
            indexWritten = 0;
        }
        Rlgl.EnableVertexBufferElement(indexVbo);
        fixed (ushort* p = shortIndices) Rlgl.UpdateVertexBufferElements(indexVbo, p, count * sizeof(ushort), indexWritten * sizeof(ushort));
        Attribute(positionVbo, ATTRIB_POSITION, 2, baseVertex * sizeof(Vector2));
        Attribute(uvVbo, ATTRIB_TEXCOORD, 2, baseVertex * sizeof(Vector2));
        Attribute(colorVbo, ATTRIB_COLOR, 4, baseVertex * sizeof(EColor));
        Rlgl.DrawVertexArrayElements(indexWritten, count, null);
        indexWritten += count;
    }

    static void Attribute(uint vbo, uint index, int components, int offset)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(index, components, GL_FLOAT, false, 0, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>Viewport pixels (origin bottom-left, inside the letterbox) to clip space of the current target (row vectors).</summary>
    public static Matrix4x4 ViewportToClip(Letterbox box) =>
        Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(box.x, box.y + box.height, 0f) *
        Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());

    public void Dispose()
    {
        if (positionVbo != 0) Rlgl.UnloadVertexBuffer(positionVbo);
        if (uvVbo != 0) Rlgl.UnloadVertexBuffer(uvVbo);
        if (colorVbo != 0) Rlgl.UnloadVertexBuffer(colorVbo);
        if (indexVbo != 0) Rlgl.UnloadVertexBuffer(indexVbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
        positionVbo = uvVbo = colorVbo = indexVbo = vao = 0;
        vertexCapacity = indexCapacity = 0;
    }
}
