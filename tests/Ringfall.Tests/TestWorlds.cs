namespace Ringfall.Tests;

/// <summary>Small fixtures shared by the tests.</summary>
internal static class TestWorlds
{
    /// <summary>A world whose log stays quiet on the console but still counts and keeps lines.</summary>
    public static World Quiet(int seed = 1, float physicsStep = 1f / 60f, string? dataDir = null) =>
        new(new WorldOptions { Seed = seed, PhysicsStep = physicsStep, DataDirectory = dataDir, Log = new GameLog { Echo = false } });

    public static bool Logged(World world, string text) => world.Log.Recent.Any(r => r.Message.Contains(text, StringComparison.Ordinal));

    public static int CountLogged(World world, string text) => world.Log.Recent.Count(r => r.Message == text);

    public static int CountWarnings(World world, string start) =>
        world.Log.Recent.Count(r => r.Kind == LogKind.Warning && r.Message.StartsWith(start, StringComparison.Ordinal));
}

/// <summary>A temporary folder removed when the test ends.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringfall-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
