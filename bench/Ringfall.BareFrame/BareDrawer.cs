/*
 * Draws recorded frames with raylib, first the 3D scene and then the flat interface over it. The
 * constructor does the slow work once: it builds the shaders, both fonts and the dot texture, then
 * walks the whole recording to upload its meshes and encode its texts. Draw then mostly looks
 * things up by mesh or string, so it must be given frames of that same recording. The window has
 * to be open before the constructor runs and still open at Dispose. Depth writing, culling and the
 * bound texture are state shared by all drawing steps, so each step sets what it needs and flushes
 * raylib's batch before changing it.
 */
using System.Numerics;
using Raylib_cs;
using PMesh = Ringfall.Platform.Rendering.Mesh;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;
using TextureFilter = Raylib_cs.TextureFilter;

/// <summary>Draws recorded frames straight into the window's back buffer, the cheapest way this program knows.</summary>
internal sealed unsafe class BareDrawer : IDisposable
{
    // Lighting per vertex: the colour is worked out once a corner, the pixels only take it.
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float wrap = dot(n, -lightDir) * 0.5 + 0.5;
            fragColor = vec4(colDiffuse.rgb * vertexColor.rgb * (0.45 + 0.55 * wrap * wrap), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit meshes: vertex colour times material colour, alpha included, where the lit shader
    /// takes its alpha from the material alone. The input and matrix names are those raylib binds
    /// by itself, so renaming one would leave it unset.
    /// </summary>
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky and its lights: the gradient's colour at each corner's height in the view times the corner's own
    // tint; a pixel only takes it (the sky's meshes face the camera, so the interpolation is straight across).
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec4 bottom;
        out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragColor = mix(bottom, colDiffuse, gl_Position.y / gl_Position.w * 0.5 + 0.5) * vertexColor;
        }
        """;

    private const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Shared by the lit and the plain program; the colour arrives interpolated from the corners,
    /// so no lighting is worked out per pixel.
    /// </summary>
    private const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Keyed by object identity: a mesh that appears in many frames is uploaded once, and two equal
    /// but separate meshes each get a copy.
    /// </summary>
    private readonly Dictionary<PMesh, Mesh> _gpu = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Texts as zero-terminated UTF-8, the form raylib's C functions read. Entries stay until the
    /// drawer goes, so a repeated label costs no new array.
    /// </summary>
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly Shader _lit, _plain, _sky;
    /// <summary>
    /// Each material keeps its colour behind a pointer, so these fields can be readonly while the
    /// colour changes for every draw.
    /// </summary>
    private readonly Material _litMat, _plainMat, _skyMat;
    private readonly int _lightLoc, _bottomLoc;
    private readonly int _width, _height;
    private readonly Font _font, _outlined;
    private readonly Texture2D _dot;

    /// <summary>
    /// Needs an open window, because shaders, fonts and textures go to the graphics card here.
    /// </summary>
    public BareDrawer(Recording record, string fontPath, int width, int height)
    {
        _width = width;
        _height = height;
        _lit = Raylib.LoadShaderFromMemory(LitVertex, ColourFragment);
        _plain = Raylib.LoadShaderFromMemory(PlainVertex, ColourFragment);
        _sky = Raylib.LoadShaderFromMemory(SkyVertex, SkyFragment);
        // raylib does not bind these two uniforms by itself, so their locations are asked for by
        // name and kept.
        _lightLoc = Raylib.GetShaderLocation(_lit, "lightDir");
        _bottomLoc = Raylib.GetShaderLocation(_sky, "bottom");
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _plainMat = Raylib.LoadMaterialDefault();
        _plainMat.Shader = _plain;
        _skyMat = Raylib.LoadMaterialDefault();
        _skyMat.Shader = _sky;
        // Character codes 32 to 126; a character outside that range has no glyph of its own in
        // either font.
        var codepoints = Enumerable.Range(32, 95).ToArray();
        _font = Raylib.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
        // Trilinear filtering blends between mipmap levels, so the levels have to exist before the
        // filter is set. They keep 64-pixel glyphs smooth when drawn at sizes such as 18.
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        // The same glyphs with their outline in the atlas itself: a label with an outline is still one draw.
        _outlined = Outlined(fontPath, codepoints);
        // A white disc whose alpha falls to zero at the edge; the effects tint it through the
        // vertex colour.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0.35f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        // With each mesh uploaded here, the plain dictionary lookups while drawing find their
        // entry; a mesh from elsewhere would throw there.
        foreach (var frame in record.Frames)
        {
            foreach (var m in frame.Opaque) Upload(m.Mesh);
            foreach (var m in frame.Blended) Upload(m.Mesh);
            foreach (var m in frame.Sky) Upload(m.Mesh);
            foreach (var u in frame.Ui) if (u.Text is not null) Utf8(u.Text);
        }
    }

    /// <summary>
    /// Loads the font afresh and swaps its atlas for one with rims. The atlas keeps its size, so
    /// the glyph rectangles that came with the font still fit.
    /// </summary>
    private static Font Outlined(string fontPath, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
        var image = Raylib.LoadImageFromTexture(font.Texture);
        // The spans below treat the pixels as four-byte colours, so the image must have that
        // format before they are made.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var source = new Color[image.Width * image.Height];
        // The result is written into the image's own memory, so neighbours are read from this
        // untouched copy; otherwise rims already written would grow further rims.
        new ReadOnlySpan<Color>(image.Data, source.Length).CopyTo(source);
        var target = new Span<Color>(image.Data, source.Length);
        const int reach = 3;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // The pixel's own coverage, and the strongest coverage within reach. With fill 0
                // and rim 255 the result is opaque black; with fill 128 and rim 255 it is opaque
                // grey 128; with both 0 it is clear, and the divisor of at least 1 avoids dividing
                // by zero.
                int fill = source[y * image.Width + x].A, rim = 0;
                for (int dy = -reach; dy <= reach; dy++)
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int sx = x + dx, sy = y + dy;
                        // Keeps the neighbourhood a disc and inside the atlas: an offset of (2, 2)
                        // gives 8 and counts, (3, 1) gives 10, over 9, and does not.
                        if (dx * dx + dy * dy > reach * reach || sx < 0 || sy < 0 || sx >= image.Width || sy >= image.Height) continue;
                        rim = Math.Max(rim, source[sy * image.Width + sx].A);
                    }
                // White letters over a dark rim: the label's colour tints the letters, the rim stays dark.
                byte shade = (byte)(fill * 255 / Math.Max(1, Math.Max(fill, rim)));
                target[y * image.Width + x] = new Color(shade, shade, shade, (byte)Math.Max(fill, rim));
            }
        // The old texture goes before its handle is overwritten, as nothing else holds it.
        // UnloadFont later releases the new one.
        Raylib.UnloadTexture(font.Texture);
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Copies a game mesh into raylib's buffers and uploads it; a mesh already known returns at
    /// once, so repeated calls are cheap.
    /// </summary>
    private void Upload(PMesh source)
    {
        if (_gpu.ContainsKey(source)) return;
        var v = source.Vertices;
        var t = source.Triangles;
        var m = new Mesh(v.Length, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var col = m.ColorsAs<Color>();
        // Indices are 16 bits wide here, so a mesh's vertex numbers must stay within 65535.
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < v.Length; i++)
        {
            pos[i] = v[i];
            // Normals or colours that are absent, or not one per vertex, give way to straight up
            // and white, so the shaders find both inputs filled.
            nor[i] = source.Normals is { } n && n.Length == v.Length ? n[i] : Vector3.UnitY;
            col[i] = source.Colors is { } c && c.Length == v.Length ? ToColor(c[i]) : Color.White;
        }
        // Mirrored into raylib's space the game's clockwise faces must turn counter-clockwise.
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Swapping the last two corners turns the face round: 0, 1, 2 becomes 0, 2, 1.
            // Left-over indices that make no full triangle are dropped, matching the triangle
            // count given above.
            idx[i] = (ushort)t[i];
            idx[i + 1] = (ushort)t[i + 2];
            idx[i + 2] = (ushort)t[i + 1];
        }
        // The upload writes the buffer handles into this struct, so it is stored only afterwards;
        // a copy taken earlier would lack them.
        Raylib.UploadMesh(ref m, false);
        _gpu[source] = m;
    }

    private byte[] Utf8(string s)
    {
        if (!_utf8.TryGetValue(s, out var b)) _utf8[s] = b = System.Text.Encoding.UTF8.GetBytes(s + "\0");
        return b;
    }

    /// <summary>
    /// Clamps, then rounds to the nearest step: 0.5 gives 127.5 + 0.5 = 128, and 1.2 is held at
    /// 255. Without the clamp the cast could give a wrong colour.
    /// </summary>
    private static Color ToColor(Rgba c) => new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Draws one whole frame; without a scene the interface lies on plain black. A path in
    /// screenshot also saves the picture.
    /// </summary>
    public void Draw(BareFrameContent f, string? screenshot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        if (f.HasScene) DrawScene(f);
        DrawInterface(f);
        if (screenshot is not null)
        {
            // raylib gathers shapes and text in a batch, so they must be flushed before the pixels
            // are read, and the reading comes before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, screenshot);
            Raylib.UnloadImage(shot);
        }
        Raylib.EndDrawing();
    }

    private void DrawScene(BareFrameContent f)
    {
        // BeginMode3D builds its projection from these planes, so they are set first.
        Rlgl.SetClipPlanes(f.Near, f.Far);
        Raylib.BeginMode3D(new Camera3D(f.Eye, f.Target, f.Up, f.FieldOfView, CameraProjection.Perspective));
        Raylib.SetShaderValue(_lit, _lightLoc, Vector3.Normalize(f.LightDir), ShaderUniformDataType.Vec3);
        foreach (var m in f.Opaque) DrawMesh(m);
        // The sky after the opaque scene, so the depth test skips what the tower covers.
        Rlgl.DisableBackfaceCulling();
        foreach (var m in f.Sky)
        {
            // Top and bottom colours differ per sky mesh. DrawMesh draws at once instead of
            // batching, so each mesh sees the values set just before it.
            Raylib.SetShaderValue(_sky, _bottomLoc, new Vector4(m.Bottom.R, m.Bottom.G, m.Bottom.B, m.Bottom.A), ShaderUniformDataType.Vec4);
            _skyMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Top);
            // The recorded matrices follow System.Numerics, with the translation in the last row;
            // raylib wants it in the last column, hence the transpose.
            Raylib.DrawMesh(_gpu[m.Mesh], _skyMat, Matrix4x4.Transpose(m.Model));
        }
        Rlgl.DrawRenderBatchActive();
        // See-through surfaces are still tested against depth but leave none, so one does not cut
        // holes in what is drawn after it.
        Rlgl.DisableDepthMask();
        foreach (var m in f.Blended) DrawMesh(m);
        DrawEffects(f);
        // The dots are only batched so far; they must reach the card while depth writing is off.
        // It is turned on again because clearing the depth buffer for the next frame obeys the
        // same switch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void DrawMesh(in BareFrameContent.MeshDraw m)
    {
        var mat = m.Lit ? _litMat : _plainMat;
        // Unlit meshes show both sides; lit ones drop their back faces, which relies on the
        // winding set at upload.
        if (m.Lit) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.Colour);
        Raylib.DrawMesh(_gpu[m.Mesh], mat, Matrix4x4.Transpose(m.Model));
    }

    // As many soft dots as the game's effects throw, of their sizes, where they fly; the trail as a strip of them.
    private void DrawEffects(BareFrameContent f)
    {
        Rlgl.DisableBackfaceCulling();
        // The camera's own right and up, so each dot faces the viewer. The view direction must not
        // run parallel to Up, or the cross product has no direction.
        var forward = Vector3.Normalize(f.Target - f.Eye);
        var right = Vector3.Normalize(Vector3.Cross(forward, f.Up));
        var up = Vector3.Cross(right, forward);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var e in f.Effects)
        {
            var (count, size) = e.Effect switch { "fire" => (52, 2.0f), "sparks" => (84, 0.5f), "burst" => (22, 0.7f), "finish" => (0, 0f), _ => (14, 0.55f) };
            // Share of the effect's life gone by, from 0 to 1; without a duration it counts as
            // over, which makes the dots fully clear.
            float u = e.Duration > 0f ? Math.Clamp(e.Age / e.Duration, 0f, 1f) : 1f;
            var c = ToColor(e.Colour);
            for (int i = 0; i < count; i++)
            {
                // Positions come from the index alone, so a frame looks the same each time. The
                // remainder spreads the radius from half to full: i = 3 gives 21 % 11 = 10, so
                // full. Fire keeps its radius, the others grow: at age 0.5 they reach 1.75 to 3.5.
                float a = i * 2.39996f, r = (e.Effect == "fire" ? 0.8f : 7f * e.Age) * (0.5f + 0.5f * ((i * 7) % 11) / 10f);
                var p = e.Origin + new Vector3(MathF.Cos(a) * r, e.Effect == "fire" ? 3f * ((i * 5) % 13) / 12f : 2f * e.Age, MathF.Sin(a) * r);
                Dot(p, size * (1f - 0.5f * u), right, up, new Color(c.R, c.G, c.B, (byte)(255 * (1f - u))));
            }
        }
        // Points run from oldest to newest, so the trail swells towards its head: three points get
        // sizes 0.4, 0.8 and 1.2.
        for (int i = 0; i < f.Trail.Count; i++) Dot(f.Trail[i], 1.2f * (i + 1) / f.Trail.Count, right, up, new Color((byte)255, (byte)255, (byte)255, (byte)90));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// One quad centred on p, its corners going round from the upper left. Call it only between
    /// Begin and End, with the dot texture set.
    /// </summary>
    private static void Dot(Vector3 p, float size, Vector3 right, Vector3 up, Color c)
    {
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0f, 0f); V(p - r + u);
        Rlgl.TexCoord2f(0f, 1f); V(p - r - u);
        Rlgl.TexCoord2f(1f, 1f); V(p + r - u);
        Rlgl.TexCoord2f(1f, 0f); V(p + r + u);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private void DrawInterface(BareFrameContent f)
    {
        Rlgl.DisableBackfaceCulling();
        // The frame's interface is in the 540 x 960 view's units.
        Rlgl.PushMatrix();
        // A window of 1080 x 1920 gives a factor of 2 both ways; other proportions stretch the
        // interface.
        Rlgl.Scalef(_width / 540f, _height / 960f, 1f);
        foreach (var u in f.Ui)
        {
            var rect = new Rectangle(u.Rect.X, u.Rect.Y, u.Rect.Width, u.Rect.Height);
            // The list is in painting order, later over earlier. An entry with text is a label
            // whatever its other flags say.
            if (u.Text is not null) Text(u.Text, u.Rect, u.PixelSize, ToColor(u.Colour), u.Outlined);
            else if (u.Round) Raylib.DrawRectangleRounded(rect, 1f, 12, ToColor(u.Colour));
            else Raylib.DrawRectangleRec(rect, ToColor(u.Colour));
        }
        var ink = new Color(45, 48, 71, 255);
        if (f.Banner)
        {
            Raylib.DrawRectangle(0, 910, 540, 50, new Color(250, 250, 252, 235));
            Raylib.DrawRectangleRounded(new Rectangle(10, 919, 44, 32), 0.3f, 6, new Color(255, 196, 0, 255));
            Text("Ad", new RectF(10, 919, 44, 32), 18f, ink, false);
            Text("Test advert: your banner here", new RectF(64, 910, 466, 50), 18f, ink, false, centred: false);
        }
        // Comes last with an opaque backdrop over the whole view, so it covers the interface and
        // the banner.
        if (f.Advert)
        {
            // The full-window advert's card for another game: its backdrop, the card and its coloured top, the
            // app's tile, name, line, stars and button, the badge, the bar, the status and the close control.
            var colour = new Color(77, 171, 247, 255);
            Raylib.DrawRectangleGradientV(0, 0, 540, 960, new Color(22, 20, 44, 255), new Color(52, 105, 156, 255));
            Raylib.DrawRectangleRounded(new Rectangle(18, 100, 504, 730), 0.08f, 8, new Color(232, 243, 254, 255));
            Raylib.DrawRectangleRounded(new Rectangle(18, 100, 504, 380), 0.15f, 8, colour);
            Raylib.DrawRectangleRounded(new Rectangle(134, 136, 246, 246), 0.26f, 8, new Color(255, 255, 255, 235));
            Raylib.DrawCircle(257, 260, 100, new Color(255, 120, 90, 255));
            Text("Stack Up", new RectF(18, 400, 504, 50), 36f, Color.White, true);
            Text("The new game from the makers of Ringfall", new RectF(38, 523, 464, 30), 19f, ink, false);
            for (int i = 0; i < 5; i++) Raylib.DrawRectangleRounded(new Rectangle(182 + i * 36, 571, 32, 32), 0.5f, 6, new Color(255, 196, 0, 255));
            Raylib.DrawRectangleRounded(new Rectangle(94, 635, 352, 70), 1f, 12, colour);
            Text("FREE TO PLAY", new RectF(94, 635, 352, 70), 28f, Color.White, true);
            Text("A stand-in advert: nothing is installed", new RectF(18, 778, 504, 28), 15f, new Color(110, 110, 130, 255), false);
            Raylib.DrawRectangleRounded(new Rectangle(18, 34, 44, 28), 0.3f, 6, new Color(255, 196, 0, 255));
            Text("Ad", new RectF(18, 34, 44, 28), 17f, ink, false);
            Text("Test advert", new RectF(72, 30, 370, 36), 18f, Color.White, false, centred: false);
            Raylib.DrawRectangleRounded(new Rectangle(40, 850, 460, 14), 1f, 8, new Color(255, 255, 255, 60));
            Text("You may close it at any time", new RectF(0, 872, 540, 34), 22f, Color.White, true);
            Raylib.DrawCircle(486, 54, 30, Color.White);
            Text("X", new RectF(456, 24, 60, 60), 30f, ink, false);
        }
        // Culling takes effect when the batch is flushed, so the flat shapes go out before it is
        // enabled again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Size and rectangle are in the interface's units, so this belongs inside the scaled matrix.
    /// The text is centred in height either way; centred only decides the horizontal start: 20 wide
    /// in a box at 10, 44 wide, starts at 22.
    /// </summary>
    private void Text(string text, RectF rect, float size, Color colour, bool outlined, bool centred = true)
    {
        var font = outlined ? _outlined : _font;
        // Measuring and drawing both read the raw pointer, so the array stays pinned across the
        // two.
        fixed (byte* b = Utf8(text))
        {
            var measured = Raylib.MeasureTextEx(font, (sbyte*)b, size, 0f);
            var at = new Vector2(centred ? rect.X + (rect.Width - measured.X) * 0.5f : rect.X, rect.Y + (rect.Height - measured.Y) * 0.5f);
            Raylib.DrawTextEx(font, (sbyte*)b, at, size, 0f, colour);
        }
    }

    /// <summary>
    /// Call once, before the window closes, since the handles belong to its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _gpu.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadFont(_font);
        Raylib.UnloadFont(_outlined);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_sky);
    }
}
