namespace Ringfall.Game.Screens;

/// <summary>Fills an interface image with a two-pixel texture, so bilinear filtering draws a vertical gradient.</summary>
public partial class gradientBG : Component
{
    public RawImage? img;
    private Texture2D? backgroundTexture;

    internal Texture2D? BackgroundTexture => backgroundTexture;

    protected override void OnCreate()
    {
        backgroundTexture = new Texture2D(1, 2) { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        SetColor(Rgba.Black, Rgba.White);
    }

    /// <summary>Bottom pixel (row 0) first, then the top one.</summary>
    public void SetColor(Rgba color1, Rgba color2)
    {
        if (backgroundTexture is null) return;
        backgroundTexture.SetPixel(0, 0, color1);
        backgroundTexture.SetPixel(0, 1, color2);
        backgroundTexture.Apply();
        if (img is not null) img.Texture = backgroundTexture;
    }
}
