namespace Ringfall.Desktop.Rendering;

/// <summary>How the 3D scene's edges are smoothed.</summary>
internal enum EdgeSmoothing
{
    /// <summary>Nothing: the rasteriser's own stair-stepped edges.</summary>
    Off,

    /// <summary>Each visible edge of the lit meshes is drawn again as a thin strip that blends the faces on
    /// either side by their coverage of the pixel (see <see cref="EdgeFins"/>): no pass of its own.</summary>
    Coverage,

    /// <summary>The scene is drawn at its size into a texture, then copied through an edge filter that blends
    /// across the high-contrast steps (one full-screen pass more; see bench/README.md for its cost).</summary>
    Edge,

    /// <summary>The scene is drawn at twice the size and halved (four samples a pixel; for a GPU).</summary>
    Super,

    /// <summary>The pass of <see cref="Edge"/> without its filter: a plain copy, to tell what the pass costs
    /// apart from what the filter costs.</summary>
    Copy,
}
