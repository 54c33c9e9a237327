using Raylib_cs;
using Ringfall.Host.Startup;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Every program the host draws with is loaded here. raylib never reports a shader that failed: one that would
/// not compile comes back with no program, one that would not link comes back as raylib's own default program,
/// and drawing with either takes the process down or draws the wrong picture. So the result is checked, with the
/// uniforms the caller needs, and a driver that rejects a shader stops the start with a message a player can act on.
/// </summary>
internal static class ShaderCheck
{
    /// <summary>
    /// Test-only: RINGFALL_TEST_BAD_SHADER=NAME (or NAME:link) spoils that shader's fragment source before it is
    /// loaded, with a reserved word as a variable's name (it does not compile) or without its main (it does not
    /// link), as a driver that rejects it would leave it.
    /// </summary>
    private static readonly string? s_spoiled = Environment.GetEnvironmentVariable("RINGFALL_TEST_BAD_SHADER")?.Trim();

    /// <summary>
    /// Loads a program (no vertex source: raylib's own vertex stage) and finds the uniforms it needs, in order,
    /// into <paramref name="locations"/>. Throws <see cref="StartupException"/> naming the shader when the driver
    /// rejected it or a uniform is missing; nothing of it is left loaded then.
    /// </summary>
    public static unsafe Shader Load(string name, string? vertex, string fragment, ReadOnlySpan<string> uniforms = default, Span<int> locations = default)
    {
        if (s_spoiled is not null) fragment = Spoil(name, fragment, s_spoiled);
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        string? problem = Problem(shader.Id, Rlgl.GetShaderIdDefault(), shader.Locs != null);
        for (int i = 0; problem is null && i < uniforms.Length; i++)
        {
            locations[i] = Raylib.GetShaderLocation(shader, uniforms[i]);
            if (locations[i] < 0) problem = $"it has no uniform '{uniforms[i]}'";
        }
        if (problem is null) return shader;
        // raylib's default program is shared: only a program of our own is let go.
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
        throw new StartupException(Rejected(name, problem));
    }

    /// <summary>Why a loaded program cannot be drawn with, or null when it can.</summary>
    private static string? Problem(uint id, uint defaultId, bool hasLocations) =>
        id == 0 ? "it did not compile"
        : id == defaultId ? "it did not link"
        : !hasLocations ? "raylib kept no locations for it"
        : null;

    private static string Rejected(string name, string problem) =>
        $"The graphics driver rejected the game's {name} shader: {problem} (the driver's reason is in the log). " +
        "Ringfall needs OpenGL 3.3 or newer. Update the graphics driver; on Linux, LIBGL_ALWAYS_SOFTWARE=1 draws with Mesa's software renderer instead.";

    private static string Spoil(string name, string fragment, string spoiled)
    {
        if (spoiled == name) return fragment.Replace("void main()", "float input = 1.0;\nvoid main()", StringComparison.Ordinal);
        if (spoiled == name + ":link") return fragment.Replace("void main()", "void notMain()", StringComparison.Ordinal);
        return fragment;
    }
}
