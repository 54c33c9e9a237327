using Ringfall.Platform;
using Xunit;

namespace Ringfall.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string In(string name) => Path.Combine(_dir.Path, name);

    [Fact]
    public void A_link_planted_at_the_target_is_replaced_not_written_through()
    {
        string victim = In("victim.txt");
        File.WriteAllText(victim, "the player's own file");
        string target = In("screenshot.png");
        File.CreateSymbolicLink(target, victim);

        SafeFile.WriteAllBytes(target, [1, 2, 3]);

        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void Replaces_an_existing_file_owner_only_and_leaves_no_temporary_file()
    {
        string target = In("prefs.json");
        File.WriteAllText(target, "old");

        SafeFile.WriteAllBytes(target, "new"u8);

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir.Path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [Fact]
    public void A_writer_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        string target = In("prefs.json");
        File.WriteAllText(target, "old");

        Assert.Throws<InvalidOperationException>(() => SafeFile.Write(target, s =>
        {
            s.Write("half"u8);
            throw new InvalidOperationException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void New_files_take_the_next_free_name_and_never_replace_a_file_or_follow_a_link()
    {
        string victim = In("victim.txt");
        File.WriteAllText(victim, "keep");
        File.WriteAllText(In("shot.png"), "first");
        File.CreateSymbolicLink(In("shot-2.png"), victim);

        string a = SafeFile.WriteNew(_dir.Path, "shot", ".png", [7]);
        string b = SafeFile.WriteNew(_dir.Path, "shot", ".png", [8]);

        Assert.Equal(In("shot-3.png"), a);
        Assert.Equal(In("shot-4.png"), b);
        Assert.Equal("first", File.ReadAllText(In("shot.png")));
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(a));
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(b));
        Assert.DoesNotContain(Directory.GetFiles(_dir.Path), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Owner_only_folders_are_created_with_their_parents()
    {
        string deep = Path.Combine(_dir.Path, "share", "Ringfall");

        SafeFile.CreateOwnerOnlyDirectory(deep);

        Assert.True(Directory.Exists(deep));
        if (OperatingSystem.IsWindows()) return;
        var ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(deep));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(Path.GetDirectoryName(deep)!));
    }
}
