namespace Ringfall.Platform.Storage;

/// <summary>A path the game reads from names something other than a regular file: a folder, a FIFO, a device.
/// Such a thing can block a read for ever or never end, so it is not read at all.</summary>
public sealed class NotRegularFileException(string path)
    : IOException($"{path} is not a regular file")
{
    public string Path { get; } = path;
}
