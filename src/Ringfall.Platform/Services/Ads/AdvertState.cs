/*
 * Stages of an advert's life; a field left unset reads as Created.
 */
namespace Ringfall.Platform;

public enum AdvertState : byte { Created, Loading, Loaded, FailedToLoad, Showing, Used }
