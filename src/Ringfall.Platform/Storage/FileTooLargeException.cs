namespace Ringfall.Platform.Storage;

/// <summary>A file holds more than its reader allows (<see cref="Limit"/> bytes), so it is not read whole.</summary>
public sealed class FileTooLargeException(string path, long? length, int limit)
    : IOException($"{path} is larger than the {limit} bytes it may hold")
{
    public string Path { get; } = path;

    /// <summary>The size the file gave, or null for one whose size showed only in reading it (a file still growing).</summary>
    public long? Length { get; } = length;

    public int Limit { get; } = limit;
}
