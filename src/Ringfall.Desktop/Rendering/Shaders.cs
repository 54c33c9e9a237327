namespace Ringfall.Desktop.Rendering;

/// <summary>GLSL of the scene's materials (OpenGL 3.3, raylib's default attribute and uniform names).</summary>
internal static class Shaders
{
    // Half-Lambert, squared, keeps the dark side of the tower coloured instead of black; a faint highlight and
    // rim give the rounded look without a second light. All of it per vertex: the game's faces are flat, so
    // only the highlight and rim change across a face, and they change slowly; on a software rasteriser the
    // per-pixel version was about a quarter of a play frame.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 l = normalize(-lightDir);
            float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
            float diff = wrap * wrap;
            vec3 v = normalize(viewPos - pos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 28.0) * 0.22;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 base = colDiffuse.rgb * vertexColor.rgb;
            vec3 col = base * (ambient + (1.0 - ambient) * diff * lightColor) + (spec + rim) * lightColor;
            fragColor = vec4(col, colDiffuse.a * vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The colour the vertex stage worked out, as it is.</summary>
    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string FlatVertex = """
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

    /// <summary>Vertex colours times the tint (white for the vertex-colour material).</summary>
    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// The sky's material: its top colour along the view's top edge, its second colour along the bottom edge,
    /// whatever the mesh's size or place (the sky plane behind everything, the soft lights in front of it), tinted
    /// by the mesh's vertex colours. The mix is made per vertex from the clip position's height: the sky's meshes
    /// face the camera, so it is linear across the view and the usual interpolation carries it on exactly; only
    /// the soft lights' tint, which varies across them, is multiplied in per vertex rather than per pixel, within
    /// a rounding step. One vec4 on to the fragment side, as the lit meshes send: the software rasteriser then
    /// runs their triangle set-up and interpolates four numbers a pixel instead of six. The fragment side is the
    /// lit meshes' (<see cref="LitFragment"/>).
    /// </summary>
    public const string GradientVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec4 colBottom;
        out vec4 fragColor;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            fragColor = mix(colBottom, colDiffuse, p.y / p.w * 0.5 + 0.5) * vertexColor;
            gl_Position = p;
        }
        """;
}
