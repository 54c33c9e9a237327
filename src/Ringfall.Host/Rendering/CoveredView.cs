using PImage = Ringfall.Platform.Widgets.Image;

namespace Ringfall.Host.Rendering;

/// <summary>
/// Whether an opaque panel of the interface hides the whole view (the loading panel's shade): the 3D scene
/// under it, and the widgets drawn before it, are then not drawn at all. Only a plain rectangle counts, fully opaque, with no entrance still
/// fading it in or scaling it and no animation scaling it, in a canvas that is shown.
/// </summary>
internal static class CoveredView
{
    public static bool SceneHidden(World world, int viewWidth, int viewHeight) => Cover(world, viewWidth, viewHeight) is not null;

    /// <summary>An opaque panel over the whole view, if one is shown: it hides the scene and every widget drawn before it.</summary>
    public static PImage? Cover(World world, int viewWidth, int viewHeight)
    {
        var images = world.AllOf<PImage>();
        for (int i = 0; i < images.Count; i++)
        {
            var img = (PImage)images[i];
            if (!img.Enabled || img.Sprite != "rect" || img.Fill != FillMethod.None || img.Color.A < 0.999f) continue;
            var o = img.SceneObject;
            if (!o.ActiveInHierarchy || world.Widgets.CanvasOf(o) is not { IsActiveAndEnabled: true }) continue;
            var r = world.Widgets.ScreenRect(img);
            if (r.X > 0f || r.Y > 0f || r.X + r.Width < viewWidth || r.Y + r.Height < viewHeight) continue;
            if (Steady(o)) return img;
        }
        return null;
    }

    // Entrances and animations on the panel or any object above it change its opacity or size as they run.
    private static bool Steady(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Entrance { Enabled: true } e when e.Alpha < 1f || e.Scale != 1f: return false;
                    case Animator { IsActiveAndEnabled: true } a when AnimatorLooks.TryScale(a, out _): return false;
                }
            }
        }
        return true;
    }
}
