using System.Numerics;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Rendering;

/// <summary>How the 3D scene's edges are smoothed.</summary>
internal enum EdgeSmoothing
{
    /// <summary>Nothing: the rasteriser's own stair-stepped edges.</summary>
    Off,

    /// <summary>The scene is drawn at its size into a texture, then copied through an edge filter that blends
    /// across the high-contrast steps (one full-screen pass; cheap enough for a software rasteriser).</summary>
    Edge,

    /// <summary>The scene is drawn at twice the size and halved (four samples a pixel; for a GPU).</summary>
    Super,
}

/// <summary>
/// Anti-aliasing of the 3D scene as a pass of its own: <see cref="Begin"/> redirects the scene's drawing into
/// a texture of this filter, <see cref="End"/> returns to the window, and <see cref="Draw"/> puts the smoothed
/// scene into whatever target is bound then (the logical view, or the window's letterboxed rectangle). The
/// interface is drawn afterwards, outside it, so text is never filtered.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    // A compact version of the well-known luma edge filter: four diagonal lumas find the edge's direction,
    // two and four taps along it blend, and the wider blend is kept only if it stays within the local range
    // (otherwise it crossed a second edge). Flat areas keep their pixel.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec3 m  = texture(texture0, fragTexCoord).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, fragTexCoord + vec2( 1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, fragTexCoord + vec2(-1.0,  1.0) * texel).rgb);
            float se = luma(texture(texture0, fragTexCoord + vec2( 1.0,  1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0312, hi * 0.0625)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord - dir * (1.0 / 6.0)).rgb
                          + texture(texture0, fragTexCoord + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                                     + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    private RenderTexture2D _target;
    private Shader _shader;
    private int _texelLoc;
    private int _width, _height, _factor = 1;
    private bool _loaded;

    public EdgeFilter(EdgeSmoothing mode) { Mode = mode; }

    public EdgeSmoothing Mode { get; }

    /// <summary>Size the scene is drawn at inside this filter, in pixels.</summary>
    public int DrawWidth => _width * _factor;

    public int DrawHeight => _height * _factor;

    /// <summary>
    /// RINGFALL_AA=off, edge or super decides; otherwise super on a GPU and the edge filter on a software
    /// rasteriser, where four times the pixels would cost the frame rate. RINGFALL_SUPERSAMPLE=1 or 2, the
    /// older switch, still means off or super.
    /// </summary>
    public static EdgeSmoothing Choose(bool softwareRenderer) =>
        Environment.GetEnvironmentVariable("RINGFALL_AA")?.Trim().ToLowerInvariant() switch
        {
            "off" or "0" or "none" => EdgeSmoothing.Off,
            "edge" or "fxaa" => EdgeSmoothing.Edge,
            "super" or "ssaa" => EdgeSmoothing.Super,
            _ => Environment.GetEnvironmentVariable("RINGFALL_SUPERSAMPLE") switch
            {
                "1" => EdgeSmoothing.Off,
                "2" => EdgeSmoothing.Super,
                _ => softwareRenderer ? EdgeSmoothing.Edge : EdgeSmoothing.Super,
            },
        };

    /// <summary>Makes the scene texture for a view of that size (nothing for <see cref="EdgeSmoothing.Off"/>).</summary>
    public void Load(int width, int height)
    {
        _width = width;
        _height = height;
        if (Mode == EdgeSmoothing.Off) return;
        _factor = Mode == EdgeSmoothing.Super ? 2 : 1;
        _target = Raylib.LoadRenderTexture(width * _factor, height * _factor);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        if (Mode == EdgeSmoothing.Edge)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
            Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }
        _loaded = true;
    }

    /// <summary>True when the scene must be drawn between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public bool Active => _loaded;

    /// <summary>The scene's drawing goes into this filter's texture from here.</summary>
    public void Begin() => Raylib.BeginTextureMode(_target);

    public void End() => Raylib.EndTextureMode();

    /// <summary>Draws the smoothed scene into the bound target's rectangle.</summary>
    public void Draw(Rectangle dest, DrawStats stats)
    {
        var src = new Rectangle(0, 0, DrawWidth, -DrawHeight);
        if (Mode == EdgeSmoothing.Edge) Raylib.BeginShaderMode(_shader);
        Raylib.DrawTexturePro(_target.Texture, src, dest, Vector2.Zero, 0f, Color.White);
        if (Mode == EdgeSmoothing.Edge) Raylib.EndShaderMode();
        stats.Calls++;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);
        if (Mode == EdgeSmoothing.Edge) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}
