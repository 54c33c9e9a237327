using System.Numerics;

namespace Ringfall.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's world placement.</summary>
public sealed partial class MeshRenderer : Component
{
    public Mesh? Mesh;

    /// <summary>Shared: recolouring it recolours every renderer that uses it.</summary>
    public Material? Material;
}

/// <summary>A fading ribbon behind a moving object, in its material's colour.</summary>
public sealed partial class TrailRenderer : Component
{
    public Material? Material;

    /// <summary>Seconds a point of the trail lives.</summary>
    public float Lifetime = 0.25f;

    public float StartWidth = 1.2f;
}

/// <summary>A light for lit materials: a direction in world space and a colour.</summary>
public sealed partial class DirectionalLight : Component
{
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    public Rgba Color = Rgba.White;
    public float Ambient = 0.45f;
}
