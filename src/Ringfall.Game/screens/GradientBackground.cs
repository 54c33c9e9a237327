/*
 * Builds the backdrop once, in OnCreate, from a second camera and a vertex-coloured quad. One
 * layer bit keeps the two views apart: it is taken out of the first camera's mask and is the only
 * bit in the second's. The colours and layer are read only then, so later changes to the fields do
 * not reach the quad.
 */
namespace Ringfall.Game.Screens;

/// <summary>
/// On a camera: adds a camera that first paints a full-view plane coloured from <see cref="topColor"/> at the
/// top to <see cref="bottomColor"/> at the bottom, under everything the first camera draws.
/// </summary>
public partial class GradientBackground : Component
{
    public const string VertexColorShader = "Shader \"Vertex Color Only\"{Subshader{BindChannels{Bind \"vertex\", vertex Bind \"color\", color}Pass{}}}";

    public Rgba topColor = new(0f, 0f, 1f, 1f);
    public Rgba bottomColor = new(1f, 1f, 1f, 1f);
    public int gradientLayer = 7;

    protected override void OnCreate()
    {
        // The mask has 32 bits and C# wraps shift counts, so an unclamped 32 would select layer 0.
        gradientLayer = Math.Clamp(gradientLayer, 0, 31);
        var cam = SceneObject.GetComponent<Camera>();
        if (cam is null)
        {
            World.Log.Error("Must attach GradientBackground script to the camera");
            return;
        }
        // A colour clear here would wipe the gradient, which the lower-depth camera has already
        // painted.
        cam.Clear = ClearMode.DepthOnly;
        cam.CullingMask &= ~(1 << gradientLayer);

        var gradientCam = World.CreateObject("Gradient Cam").AddComponent<Camera>();
        gradientCam.Depth = cam.Depth - 1f;
        gradientCam.CullingMask = 1 << gradientLayer;

        // At distance 1, a half-height of 0.577 (tan 30°) spans a 60-degree vertical view.
        var mesh = new Mesh("Gradient Plane")
        {
            Vertices = new[]
            {
                new Vector3(-100f, 0.577f, 1f), new Vector3(100f, 0.577f, 1f),
                new Vector3(-100f, -0.577f, 1f), new Vector3(100f, -0.577f, 1f),
            },
            Colors = new[] { topColor, topColor, bottomColor, bottomColor },
            Triangles = new[] { 0, 1, 2, 1, 3, 2 },
        };
        var material = Material.FromShaderSource(VertexColorShader);

        var plane = World.CreateObject("Gradient Plane");
        var renderer = plane.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        plane.Layer = gradientLayer;
    }
}
