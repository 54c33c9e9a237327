using System.Numerics;
using Raylib_cs;
using Ringfall.Host.Startup;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Anti-aliasing of the 3D scene as a pass of its own: <see cref="Begin"/> redirects the scene's drawing into
/// a texture of this filter, <see cref="End"/> returns to the window, and <see cref="Draw"/> puts the smoothed
/// scene into whatever target is bound then (the logical view, or the window's letterboxed rectangle). The
/// interface is drawn afterwards, outside it, so text is never filtered.
/// </summary>
internal sealed class EdgeFilter : IDisposable
{
    // Five texture reads a pixel and no branch, so a software rasteriser keeps up: four bilinear reads half a
    // pixel off on the diagonals average the 3 x 3 block round the pixel (weights 1 2 1), and where the lumas
    // of those reads differ enough (an edge: stair steps) the pixel takes that average, elsewhere it keeps its
    // own colour. Flat-shaded surfaces have no detail of their own to lose.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 a = texture(texture0, fragTexCoord + vec2(-0.5, -0.5) * texel).rgb;
            vec3 b = texture(texture0, fragTexCoord + vec2( 0.5, -0.5) * texel).rgb;
            vec3 c = texture(texture0, fragTexCoord + vec2(-0.5,  0.5) * texel).rgb;
            vec3 d = texture(texture0, fragTexCoord + vec2( 0.5,  0.5) * texel).rgb;
            vec3 w = vec3(0.299, 0.587, 0.114);
            vec4 l = vec4(dot(a, w), dot(b, w), dot(c, w), dot(d, w));
            float lm = dot(m, w);
            float hi = max(lm, max(max(l.x, l.y), max(l.z, l.w)));
            float lo = min(lm, min(min(l.x, l.y), min(l.z, l.w)));
            float edge = smoothstep(0.02, 0.12, hi - lo);
            finalColor = vec4(mix(m, (a + b + c + d) * 0.25, edge * 0.9), 1.0);
        }
        """;

    private RenderTexture2D _target;
    private Shader _shader;
    private int _texelLoc;
    private int _width, _height, _factor = 1;
    private bool _loaded;

    public EdgeFilter(EdgeSmoothing mode) { Mode = mode; }

    /// <summary>
    /// The most pixels this pass runs at: twice those of 540 x 960. A larger view (a full screen) has pixels
    /// half the size or less, so its stair steps are half as long, while the pass's cost grows with every pixel
    /// (at 1080 x 1920 it would take the frame from 2.2 to 3.6 times the 540 x 960 frame's time). The default
    /// strips are not limited: their cost follows the outlines' length, so they smooth every size.
    /// </summary>
    public const int MostPixels = 2 * 540 * 960;

    /// <summary>Whether the scene goes through this filter's pass at all (the strips and no smoothing need none).</summary>
    public bool Enabled => Mode is not (EdgeSmoothing.Off or EdgeSmoothing.Coverage);

    /// <summary>The mode asked for; off from the first frame on when the filter's shader was rejected.</summary>
    public EdgeSmoothing Mode { get; private set; }

    /// <summary>Size the scene is drawn at inside this filter, in pixels.</summary>
    public int DrawWidth => _width * _factor;

    public int DrawHeight => _height * _factor;

    /// <summary>
    /// RINGFALL_AA=off, coverage, edge, super or copy decides; otherwise the edge strips, which need no pass
    /// of their own and whose pixels grow with the outlines' length, not with the view's area, so they suit a
    /// software rasteriser and a large screen alike. RINGFALL_SUPERSAMPLE=1 or 2, the older switch, still means
    /// off or super.
    /// </summary>
    public static EdgeSmoothing Choose() =>
        Environment.GetEnvironmentVariable("RINGFALL_AA")?.Trim().ToLowerInvariant() switch
        {
            "off" or "0" or "none" => EdgeSmoothing.Off,
            "coverage" or "fins" => EdgeSmoothing.Coverage,
            "edge" or "fxaa" => EdgeSmoothing.Edge,
            "super" or "ssaa" => EdgeSmoothing.Super,
            "copy" => EdgeSmoothing.Copy,
            _ => Environment.GetEnvironmentVariable("RINGFALL_SUPERSAMPLE") switch
            {
                "1" => EdgeSmoothing.Off,
                "2" => EdgeSmoothing.Super,
                _ => EdgeSmoothing.Coverage,
            },
        };

    /// <summary>
    /// Makes the scene texture for a view of that size in pixels, or makes it again when the size has changed
    /// (the window was resized); nothing for the modes without a pass of their own. True when the pass is ready.
    /// </summary>
    public bool Load(int width, int height)
    {
        if (!Enabled || (_loaded && width == _width && height == _height)) return _loaded;
        if (Mode == EdgeSmoothing.Edge && _shader.Id == 0)
        {
            // Made on the first frame, mid-play: a driver that rejects it costs the smoothing, not the game.
            Span<int> at = stackalloc int[1];
            try
            {
                _shader = ShaderCheck.Load("edge-filter", null, Fragment, ["texel"], at);
            }
            catch (StartupException e)
            {
                Terminal.Error($"Ringfall: warning: {e.Message} The scene is drawn without the edge filter.");
                Mode = EdgeSmoothing.Off;
                return false;
            }
            _texelLoc = at[0];
        }
        if (_loaded) Raylib.UnloadRenderTexture(_target);
        _width = width;
        _height = height;
        _factor = Mode == EdgeSmoothing.Super ? 2 : 1;
        _target = Raylib.LoadRenderTexture(width * _factor, height * _factor);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        if (Mode == EdgeSmoothing.Edge) Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        _loaded = true;
        return true;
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
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
        _loaded = false;
    }
}
