using System.Numerics;

namespace Ringfall.Platform.Rendering;

public enum ShaderKind : byte
{
    /// <summary>Lit by the scene's light, coloured by <see cref="Material.Color"/> and its texture.</summary>
    Lit,

    /// <summary>Draws the mesh's interpolated vertex colours, no light, no texture.</summary>
    VertexColor,

    /// <summary>Flat colour, no light (trails, decals, effects).</summary>
    Unlit,

    /// <summary>A two-colour vertical gradient filling the view (background materials).</summary>
    Gradient,
}

/// <summary>A material shared by the renderers that use it: changing its colour recolours them all.</summary>
public sealed class Material
{
    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Second colour of <see cref="ShaderKind.Gradient"/> (the bottom one).</summary>
    public Rgba SecondColor { get; set; } = Rgba.White;

    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>
    /// A material from shader source text. Only the vertex-colour form is understood: a shader that binds
    /// the vertex and colour channels and nothing else; any other text gives a lit material.
    /// </summary>
    public static Material FromShaderSource(string source)
    {
        string s = source.Replace(" ", "", StringComparison.Ordinal);
        bool vertexColour = s.Contains("Bind\"color\",color", StringComparison.OrdinalIgnoreCase)
            && s.Contains("Bind\"vertex\",vertex", StringComparison.OrdinalIgnoreCase);
        var name = ShaderName(source) ?? "Shader";
        return new Material(name, vertexColour ? ShaderKind.VertexColor : ShaderKind.Lit);
    }

    private static string? ShaderName(string source)
    {
        int q0 = source.IndexOf('"', StringComparison.Ordinal);
        if (q0 < 0) return null;
        int q1 = source.IndexOf('"', q0 + 1);
        return q1 > q0 ? source[(q0 + 1)..q1] : null;
    }

    public override string ToString() => Name;
}
