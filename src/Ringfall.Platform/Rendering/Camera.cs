using System.Numerics;

namespace Ringfall.Platform.Rendering;

public enum ClearMode : byte
{
    /// <summary>Clears colour (to <see cref="Camera.Background"/>) and depth.</summary>
    SolidColor,

    /// <summary>Clears depth only and keeps the colour already drawn.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera at its object's placement, looking along the object's +z. Cameras draw in order of
/// <see cref="Depth"/> (lowest first), each drawing only objects whose layer bit is in <see cref="CullingMask"/>.
/// </summary>
public sealed partial class Camera : Component
{
    public float Depth;
    public int CullingMask = -1;
    public ClearMode Clear = ClearMode.SolidColor;
    public Rgba Background = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    /// <summary>
    /// Moves only the drawn view, in world units (a shake): the object's placement stays the camera's own, so
    /// whatever follows or reads the camera is not disturbed.
    /// </summary>
    public Vector3 ViewOffset;

    public float Near = 0.3f;
    public float Far = 1000f;

    /// <summary>The first active camera tagged "MainCamera", or null.</summary>
    public static Camera? Main(World world)
    {
        var all = world.AllOf<Camera>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = (Camera)all[i];
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
        }
        return null;
    }

    /// <summary>
    /// The world point seen at screen pixel (x, y) (origin top left) at distance z in front of the camera.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var size = World.ScreenSize;
        float aspect = size.X / size.Y;
        float halfH = MathF.Tan(FieldOfView * MathF.PI / 360f) * screen.Z;
        float nx = screen.X / size.X * 2f - 1f;
        float ny = 1f - screen.Y / size.Y * 2f;
        var local = new Vector3(nx * halfH * aspect, ny * halfH, screen.Z);
        return Vector3.Transform(local, SceneObject.LocalToWorld);
    }

    /// <summary>Screen pixel (origin top left) and distance in front of the camera of a world point.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        Matrix4x4.Invert(SceneObject.LocalToWorld, out var inv);
        var local = Vector3.Transform(world, inv);
        var size = World.ScreenSize;
        float aspect = size.X / size.Y;
        float halfH = MathF.Tan(FieldOfView * MathF.PI / 360f) * local.Z;
        if (MathF.Abs(halfH) < 1e-6f) return new Vector3(size.X / 2, size.Y / 2, local.Z);
        float nx = local.X / (halfH * aspect), ny = local.Y / halfH;
        return new Vector3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, local.Z);
    }
}
