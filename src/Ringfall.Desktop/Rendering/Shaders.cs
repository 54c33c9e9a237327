namespace Ringfall.Desktop.Rendering;

/// <summary>GLSL of the scene's materials (OpenGL 3.3, raylib's default attribute and uniform names).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPos;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Half-Lambert, squared, keeps the dark side of the tower coloured instead of black; a faint highlight and
    // rim give the rounded look without a second light.
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float wrap = clamp(dot(n, l) * 0.5 + 0.5, 0.0, 1.0);
            float diff = wrap * wrap;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), 28.0) * 0.22;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            vec3 col = base * (ambient + (1.0 - ambient) * diff * lightColor) + (spec + rim) * lightColor;
            finalColor = vec4(col, colDiffuse.a * fragColor.a);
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

    /// <summary>Top colour at the top of the view, second colour at the bottom, whatever the mesh's size (the view may sit above window rows of its own), tinted by the mesh's vertex colours.</summary>
    public const string GradientFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 colBottom;
        uniform float viewHeight;
        uniform float viewBottom;
        out vec4 finalColor;
        void main()
        {
            float t = clamp((gl_FragCoord.y - viewBottom) / viewHeight, 0.0, 1.0);
            finalColor = mix(colBottom, colDiffuse, t) * fragColor;
        }
        """;
}
