using System.Numerics;
using System.Text;
using Dashblade.Engine;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>A linked shader program and the locations of rlgl's uniforms in it.</summary>
public readonly unsafe struct GlShader
{
    public readonly uint id;
    public readonly int mvp, colDiffuse, texture0;

    public GlShader(uint id)
    {
        this.id = id;
        mvp = Uniform(id, "mvp"u8);
        colDiffuse = Uniform(id, "colDiffuse"u8);
        texture0 = Uniform(id, "texture0"u8);
    }

    static int Uniform(uint shader, ReadOnlySpan<byte> name)
    {
        Span<byte> z = stackalloc byte[name.Length + 1];
        name.CopyTo(z);
        z[^1] = 0;
        fixed (byte* p = z) return Rlgl.GetLocationUniform(shader, (sbyte*)p);
    }
}

/// <summary>
/// The shader programs triangles are drawn with. A software renderer fills the pixels of a shader
/// that only passes the vertex colour on, or only copies a texel, two to three times faster than
/// those of rlgl's default shader (texel times vertex colour times a colour), so each draw takes the
/// simplest one that gives the same pixels. A program that does not build is replaced by the default one.
/// </summary>
public sealed unsafe class GlShaders : IDisposable
{
    /// <summary>rlgl's default shader: texel times vertex colour times <c>colDiffuse</c>.</summary>
    public GlShader standard { get; }
    /// <summary>The vertex colour alone, for triangles of plain colour.</summary>
    public GlShader vertexColor { get; }
    /// <summary>The texel alone, for pictures drawn as they are.</summary>
    public GlShader texel { get; }
    /// <summary>The texel times <c>colDiffuse</c>, for tinted pictures.</summary>
    public GlShader tintedTexel { get; }

    public GlShaders()
    {
        standard = new GlShader(Rlgl.GetShaderIdDefault());
        const string withColor = "#version 330\nin vec3 vertexPosition;\nin vec4 vertexColor;\nout vec4 color;\nuniform mat4 mvp;\n" +
            "void main() { color = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string withUv = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nout vec2 uv;\nuniform mat4 mvp;\n" +
            "void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        vertexColor = Load("vertex colour", withColor, "#version 330\nin vec4 color;\nout vec4 finalColor;\nvoid main() { finalColor = color; }\n");
        texel = Load("picture", withUv, "#version 330\nin vec2 uv;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
            "void main() { finalColor = texture(texture0, uv); }\n");
        tintedTexel = Load("tinted picture", withUv, "#version 330\nin vec2 uv;\nuniform sampler2D texture0;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\n" +
            "void main() { finalColor = texture(texture0, uv) * colDiffuse; }\n");
    }

    /// <summary>The program for a picture drawn with a (premultiplied) tint: the texel alone when the tint is white.</summary>
    public GlShader ForPicture(Vector4 tint) => tint == Vector4.One ? texel : tintedTexel;

    GlShader Load(string what, string vertex, string fragment)
    {
        uint id;
        fixed (byte* v = Encoding.UTF8.GetBytes(vertex + "\0"), f = Encoding.UTF8.GetBytes(fragment + "\0")) id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0 || id == standard.id)
        {
            Log.Warning($"The {what} shader did not build; it draws with the default shader");
            return standard;
        }
        return new GlShader(id);
    }

    public void Dispose()
    {
        foreach (var s in (ReadOnlySpan<GlShader>)[vertexColor, texel, tintedTexel])
            if (s.id != standard.id && s.id != 0) Rlgl.UnloadShaderProgram(s.id);
    }
}
