using System.Numerics;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (y up, camera looking along +z, +x to the right) meets
/// raylib's right-handed one: z is negated, which mirrors the scene, so triangle winding is reversed at upload.
/// Everything else in the renderer works in raylib's space.
/// </summary>
internal static class Handedness
{
    /// <summary>Row-vector mirror that negates z.</summary>
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A world point or direction in raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// The model matrix raylib expects for an object placed by <paramref name="localToWorld"/> (System.Numerics,
    /// row vectors). raylib's Matrix is column-vector maths stored row by row, so the product goes in transposed.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(ToRaylib(localToWorld));

    /// <summary>An object's placement in raylib space, still for row vectors.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 localToWorld) => localToWorld * s_mirror;

    /// <summary>
    /// Triangle indices in raylib's winding: the game's front faces run clockwise as seen, and after the mirror
    /// they still do, while raylib culls clockwise faces; swapping two corners makes them counter-clockwise.
    /// </summary>
    public static void CopyTriangles(ReadOnlySpan<int> source, Span<ushort> target)
    {
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            target[i] = (ushort)source[i];
            target[i + 1] = (ushort)source[i + 2];
            target[i + 2] = (ushort)source[i + 1];
        }
    }
}
