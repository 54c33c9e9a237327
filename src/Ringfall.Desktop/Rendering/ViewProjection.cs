using Raylib_cs;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The perspective of a 3D pass for the view's own shape. raylib takes the shape from the whole target, which
/// is the window when the view is drawn straight into it with bands beside; this redoes raylib's own sums
/// with the view's shape instead, so a view inside a texture gets exactly the matrix raylib would give it.
/// </summary>
internal static class ViewProjection
{
    /// <summary>Call right after BeginMode3D: replaces its projection, keeping its view matrix and clip distances.</summary>
    public static void Apply(float fovYDegrees, float aspect)
    {
        double near = Rlgl.GetCullDistanceNear(), far = Rlgl.GetCullDistanceFar();
        double top = near * Math.Tan(fovYDegrees * 0.5 * (MathF.PI / 180f));
        double right = top * aspect;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
