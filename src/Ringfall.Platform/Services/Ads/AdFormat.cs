/*
 * Tells banners from full-screen adverts; a field left unset reads as Banner.
 */
namespace Ringfall.Platform;

public enum AdFormat : byte { Banner, Interstitial, Rewarded }
