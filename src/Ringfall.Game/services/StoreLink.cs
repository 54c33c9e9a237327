namespace Ringfall.Game.Services;

/// <summary>The store links the game hands to the URL opener. Identifiers are URL-encoded, so a stray character cannot change the link.</summary>
internal static class StoreLink
{
    /// <summary>The store app's page of an app.</summary>
    public static string Market(string packageName) => "market://details?id=" + Uri.EscapeDataString(packageName);

    /// <summary>The web store's page of an app.</summary>
    public static string WebPage(AppInfo app, string packageName) => app.WebStorePage(packageName);
}
