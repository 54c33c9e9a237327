/// <summary>The scene objects of the services: the ad controller (first cut; the cross-promotion icon and share buttons come later).</summary>
internal static class ServiceObjects
{
    /// <summary>Adds the service objects to the scene being built; <paramref name="canvas"/> is the interface root.</summary>
    public static void Build(World world, SceneObject canvas)
    {
        _ = canvas;
        var ads = world.CreateObject("GoogleAdMobController").AddComponent<GoogleAdMobController>();
        ads.interval_Interstitial_ads = 3;
    }
}
