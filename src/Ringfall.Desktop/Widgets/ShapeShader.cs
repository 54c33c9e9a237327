using Raylib_cs;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The shader the interface's shapes are drawn with: the vertex colour and nothing else. Raylib's own shader reads
/// its one-texel white texture for every pixel of a shape; on a software rasteriser that read is a good part of a
/// flat fill's cost, and multiplying by white changes nothing, so the picture is the same.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    private Shader _shader;
    private bool _on;

    public void Load() => _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);

    /// <summary>Shapes drawn from here on use this shader (the shapes before go out first if they used another).</summary>
    public void Begin()
    {
        if (_on || _shader.Id == 0) return;
        Raylib.BeginShaderMode(_shader);
        _on = true;
    }

    /// <summary>Back to raylib's shader, for anything that reads a texture.</summary>
    public void End()
    {
        if (!_on) return;
        Raylib.EndShaderMode();
        _on = false;
    }

    /// <summary>Someone else set another shader (the text's flush): ours is no longer the one in use.</summary>
    public void Forget() => _on = false;

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
