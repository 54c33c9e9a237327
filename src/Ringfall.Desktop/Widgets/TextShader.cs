using Raylib_cs;
using Ringfall.Desktop.Rendering;

namespace Ringfall.Desktop.Widgets;

/// <summary>
/// The shader text is drawn with, from the distance-field atlas: the fill's edge one framebuffer pixel soft at any
/// size, and the outline and the shadow read from the same texels as the letters (the shadow two reads more), all
/// in one pass. A vertex's z (unused in 2D) carries the label's effect: 1 + (shadow ? 1 : 0) + (outline ? 2 : 0).
/// Shapes and images keep raylib's own shader: a software rasteriser runs every line of a shader for every
/// pixel, whichever way its branches go, so one shader for both would make every shape pay for the text's reads.
/// </summary>
internal sealed class TextShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            // The effect rides in the alpha, as twice a whole number above it (the alpha is the same at every
            // corner, so it arrives as it was sent): a third varying would cost the software rasteriser a
            // triangle set-up of its own, compiled on the first frame.
            fragColor = vec4(vertexColor.rgb, vertexColor.a + 2.0 * vertexPosition.z);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position.z = 0.0;
        }
        """;

    // The looks are the ones the labels had when they were drawn as stacked copies: an outline of eight copies
    // round the letters in a dark ink at 0.55 of the colour's alpha, a rim a twentieth of the size wide (at least
    // 1.5 units); a shadow of two black copies at 0.22, a twentieth and 1.6 twentieths below (at least 1 unit).
    // Where k of the eight copies cover a point its ink is 1 - (1 - 0.55a)^k, and a point at distance d outside
    // a straight edge is covered by 8 acos(d / rim) / pi of them.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 atlasSize;
        uniform float spread;
        uniform float em;
        uniform float unitPixels;
        out vec4 finalColor;

        const vec3 ink = vec3(22.0, 20.0, 40.0) / 255.0;

        float cover(float d, float tpp) { return clamp(d / tpp + 0.5, 0.0, 1.0); }
        float field(vec2 uv) { return (texture(texture0, uv).a - 0.5) * 2.0 * spread; }

        void main()
        {
            vec2 fw = fwidth(fragTexCoord) * atlasSize;
            float tpp = max(0.5 * (fw.x + fw.y), 0.001);
            float unit = tpp * unitPixels;
            // A quarter of room each way: an alpha of 0 or 1 may arrive a rounding step off.
            float code = floor(fragColor.a * 0.5 + 0.25);
            float a = fragColor.a - 2.0 * code;
            float d = field(fragTexCoord);
            int effect = int(code) - 1;
            vec4 acc = vec4(0.0);
            if ((effect & 1) != 0)
            {
                float o = min(max(unit, 0.045 * em), (spread - tpp) / 1.6);
                vec2 up = vec2(0.0, o / atlasSize.y);
                float s1 = cover(field(fragTexCoord - up), tpp), s2 = cover(field(fragTexCoord - 1.6 * up), tpp);
                acc.a = 1.0 - (1.0 - 0.22 * a * s1) * (1.0 - 0.22 * a * s2);
            }
            if ((effect & 2) != 0)
            {
                float o = min(max(1.5 * unit, 0.045 * em), spread - tpp);
                float k = 8.0 / 3.14159265 * acos(clamp(-d / o, -1.0, 1.0));
                float rim = (1.0 - pow(1.0 - 0.55 * a, k)) * cover(d + o, tpp);
                acc = vec4(ink * rim, rim) + acc * (1.0 - rim);
            }
            float fill = cover(d, tpp) * a;
            acc = vec4(fragColor.rgb * fill, fill) + acc * (1.0 - fill);
            finalColor = acc.a > 0.0 ? vec4(acc.rgb / acc.a, acc.a) : vec4(0.0);
        }
        """;

    private Shader _shader;
    private int _atlasSize, _spread, _em, _unitPixels;

    public Shader Shader => _shader;

    public void Load()
    {
        Span<int> at = stackalloc int[4];
        _shader = ShaderCheck.Load("text", Vertex, Fragment, ["atlasSize", "spread", "em", "unitPixels"], at);
        (_atlasSize, _spread, _em, _unitPixels) = (at[0], at[1], at[2], at[3]);
    }

    /// <summary>The atlas's size and distance range: set once, when the atlas is uploaded.</summary>
    public void SetAtlas(int width, int height)
    {
        Raylib.SetShaderValue(_shader, _atlasSize, new System.Numerics.Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _spread, (float)DistanceFieldFont.Spread, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _em, (float)DistanceFieldFont.EmTexels, ShaderUniformDataType.Float);
    }

    /// <summary>Framebuffer pixels per logical unit, for the effects' least widths: set each frame before drawing.</summary>
    public void SetScale(float unitPixels) => Raylib.SetShaderValue(_shader, _unitPixels, unitPixels, ShaderUniformDataType.Float);

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
