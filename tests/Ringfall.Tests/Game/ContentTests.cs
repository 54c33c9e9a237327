/*
 * Copies the shipped JSON files into a temporary folder, spoils one thing there and checks the
 * file, field and problem that the resulting ContentException names. Faults that still make valid
 * JSON go through Set, which edits the parsed tree; doubled fields, half surrogate pairs and bad
 * bytes are written into the raw file, since a parsed tree is no place for them. The other tests
 * cover how a folder is named in messages, that a session start passes the exception on, and the
 * least the shipped content must offer.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>Broken content stops the game before it starts, with one message naming the file, the field and the problem.</summary>
[Collection("Game")]
public class ContentTests
{
    /// <summary>
    /// Every test spoils its own copy, so the shipped files stay as they are and tests cannot
    /// disturb each other. The caller owns the TempDir and must keep it until loading is done.
    /// </summary>
    internal static string CopyContent(TempDir dir)
    {
        var src = GameContent.DefaultDirectory();
        foreach (var f in Directory.GetFiles(src, "*.json")) File.Copy(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        return dir.Path;
    }

    /// <summary>Sets the field at <paramref name="path"/> ("templates[3].swing") to a JSON value, or removes it when the value is null.</summary>
    internal static void Set(string dir, string file, string path, string? json)
    {
        var full = Path.Combine(dir, file);
        var root = JsonNode.Parse(File.ReadAllText(full))!;
        // Walks down one path part at a time. For "levelSets[1].templates[2]" the first part moves
        // parent to the second level set, and the last part replaces the third entry of its
        // templates.
        JsonNode parent = root;
        var parts = path.Split('.');
        for (int p = 0; p < parts.Length; p++)
        {
            string part = parts[p];
            int bracket = part.IndexOf('[');
            string name = bracket < 0 ? part : part[..bracket];
            // Cuts out what stands between the brackets: "templates[10]" has its bracket at 9,
            // which leaves "10". A part can carry one index only; "a[1][2]" would fail to parse.
            int? index = bracket < 0 ? null : int.Parse(part[(bracket + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
            bool last = p == parts.Length - 1;
            // A field without an index can be replaced, added (as the unknown "glass" is) or
            // removed. An indexed entry can only be replaced, so a null json is no use for it.
            if (last && index is null)
            {
                // A C# null removes the field, while the text "null" stores a JSON null. The "is
                // missing" cases use the first, the "pole" case the second.
                if (json is null) parent.AsObject().Remove(name);
                else parent[name] = JsonNode.Parse(json);
            }
            else if (last) parent[name]![index!.Value] = JsonNode.Parse(json!);
            else parent = index is null ? parent[name]! : parent[name]![index.Value]!;
        }
        // A parsed number keeps its own text in the tree, so values such as 1e400 or 5000000000
        // reach the file as written and not as some rounded or infinite number.
        File.WriteAllText(full, root.ToJsonString());
    }

    // file, field set, its new JSON value (null: removed), then the field and the problem the one message names.
    public static TheoryData<string, string, string?, string, string> Broken => new()
    {
        { "tower.json", "levelSets", "[]", "levelSets", "is empty: at least one level set is needed" },
        { "tower.json", "levelSets[0].templates", "[]", "levelSets[0].templates", "is empty: a level set needs at least one template" },
        { "tower.json", "levelSets[1].templates[0]", "\"nope\"", "levelSets[1].templates[0]", "names no template ('nope')" },
        { "tower.json", "levelSets[1].templates[2]", "7", "levelSets[1].templates[2]", "must be a template name, not a number" },
        { "tower.json", "templates[0].pattern", "\"....\"", "templates[0].pattern", "has no segments" },
        { "tower.json", "templates[3].pattern", "\"NNNX\"", "templates[3].pattern", "slot 3 is 'X'; use N (segment), F (deadly), G (glass) or . (gap)" },
        { "tower.json", "templates[3].pattern", "\"NNN\"", "templates[3].pattern", "has 3 slots; needs 4 to 36 slots" },
        { "tower.json", "templates[1].name", "\"full-ring\"", "templates[1].name", "'full-ring' is used twice" },
        { "tower.json", "levelSets[0].templates[0]", "\"one-red\"", "levelSets[0].templates[0]", "'one-red' has deadly slots, but the first template is also the safe revive layer" },
        { "tower.json", "geometry.innerRadius", "13", "geometry.innerRadius", "is 13, not below outerRadius (12.5); the inner radius must be the smaller" },
        { "tower.json", "geometry.innerRadius", "12.5", "geometry.innerRadius", "is 12.5, not below outerRadius (12.5); the inner radius must be the smaller" },
        { "tower.json", "geometry.innerRadius", "0.2", "geometry.innerRadius", "is 0.2; must be 1 to 7.5 units" },
        { "tower.json", "geometry.outerRadius", "1e400", "geometry.outerRadius", "is 1e400, not a finite number; must be 11 to 30 units" },
        { "tower.json", "geometry.thickness", "\"thick\"", "geometry.thickness", "must be a number, 0.1 to 2.9 units, not a text" },
        { "tower.json", "templates[10].swing", "-5", "templates[10].swing", "is -5; must be 0 to 180 degrees" },
        { "tower.json", "templates[2].glass", "true", "templates[2].glass", "is not a field here (known: name, pattern, swing; a name starting with _ is a comment)" },
        { "levels.json", "hard", "[1]", "hard", "has 1 entries but begin has 30; every band needs one entry per level" },
        { "levels.json", "begin", "[]", "begin", "is empty: at least one level is needed" },
        { "levels.json", "mid[4]", "2.5", "mid[4]", "is 2.5; must be a whole number, 0 to 60 layers" },
        { "levels.json", "easy[0]", "61", "easy[0]", "is 61; must be 0 to 60 layers" },
        { "levels.json", "easy[0]", "5000000000", "easy[0]", "is 5000000000, too large for a 32-bit whole number; must be 0 to 60 layers" },
        { "skins.json", "platform", "[]", "platform", "is empty: at least one colour is needed" },
        { "skins.json", "ball[2]", "\"blue\"", "ball[2]", "'blue' is not a colour; write #RRGGBB or #RRGGBBAA" },
        { "skins.json", "pole", "null", "pole", "must be a colour text (write #RRGGBB or #RRGGBBAA), not null" },
        { "skins.json", "ballSkins", "[\"classic\", 3]", "ballSkins[1]", "must be a skin name (one of classic, gem, dotted, banded), not a number" },
        { "skins.json", "ballSkins[0]", "\"spiky\"", "ballSkins[0]", "'spiky' is not one of classic, gem, dotted, banded" },
        { "skins.json", "backgrounds[1].top", null, "backgrounds[1].top", "is missing" },
        { "tuning.json", "startDrag", null, "startDrag", "is missing" },
        { "tuning.json", "startDrag", "1e30", "startDrag", "is 1e30; must be 0 to 5 per second" },
        { "tuning.json", "finalDrag", "-0.1", "finalDrag", "is -0.1; must be 0 to 5 per second" },
        { "tuning.json", "cameraTiltDegrees", "90", "cameraTiltDegrees", "is 90; must be 0 to 60 degrees" },
        { "tuning.json", "stackMode", "\"yes\"", "stackMode", "must be true or false, not a text" },
        { "tuning.json", "gameType", "\"wheel\"", "gameType", "'wheel' is not one of normal, world, short, anim" },
        { "tuning.json", "gameType", "3", "gameType", "must be a game variant (one of normal, world, short, anim), not a number" },
        { "tuning.json", "interstitialInterval", "0", "interstitialInterval", "is 0; must be 1 to 1000 level changes" },
        { "tuning.json", "interstitialInterval", "100000", "interstitialInterval", "is 100000; must be 1 to 1000 level changes" },
        { "tuning.json", "unlockPrices[1]", "1000000000000", "unlockPrices[1]", "is 1000000000000, too large for a 32-bit whole number; must be 1 to 1000000 coins" },
        { "tuning.json", "unlockPrices[0]", "0", "unlockPrices[0]", "is 0; must be 1 to 1000000 coins" },
        { "tuning.json", "coins", "-1", "coins", "is -1; must be 0 to 1000000 coins" },
        { "tuning.json", "promotedApps", "{}", "promotedApps", "must be a list, not an object" },
        { "tuning.json", "promotedApps[2].bundle", "\"com.x; rm -rf ~\"", "promotedApps[2].bundle",
            "'com.x; rm -rf ~' is not a package name: dot-separated words of letters, digits and _, each starting with a letter (com.maker.app)" },
    };

    /// <summary>
    /// The expected text also fixes which check speaks first. An innerRadius of 13 breaks both the
    /// 1 to 7.5 range and the comparison with outerRadius 12.5, and the comparison must be the one
    /// reported; 0.2 breaks only the range.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_names_the_file_the_field_and_the_rule_in_one_message(string file, string path, string? json, string field, string problem)
    {
        using var dir = new TempDir();
        var content = CopyContent(dir);
        Set(content, file, path, json);
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(content));
        Assert.Equal((file, field, problem), (ex.File, ex.Field, ex.Problem));
        // The whole message is folder/file: field: problem, for example "<folder>/levels.json:
        // easy[0]: is 61; must be 0 to 60 layers". Given only a folder, Load shows that same
        // folder in the message.
        Assert.Equal($"{content}/{file}: {field}: {problem}", ex.Message);
    }

    [Fact]
    public void Messages_name_a_folder_the_player_gave_as_given_and_the_default_one_as_content()
    {
        using var dir = new TempDir();
        // The closing slash matters: Locate must hand the text back unchanged, and the message
        // must then read "mine/tower.json" without doubling the slash.
        string given = Path.Combine(dir.Path, "mine") + "/";
        // The folder exists but is empty, so the load fails on its files, and tower.json is the
        // first to be named.
        Directory.CreateDirectory(given);
        var (read, shown) = GameContent.Locate(given);
        Assert.Equal((given, given), (read, shown));
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(read, shown));
        // Only the start is compared, because the reason in the brackets comes after it and may
        // differ between systems.
        Assert.StartsWith($"{given}tower.json: (file): cannot be read (", ex.Message);

        // With no folder given, the path to read and the name to show part ways: files come from
        // the default directory, while messages say just "content".
        var (defaultRead, defaultShown) = GameContent.Locate(null);
        Assert.Equal((GameContent.DefaultDirectory(), "content"), (defaultRead, defaultShown));
        Assert.True(File.Exists(Path.Combine(defaultRead, "tower.json")));
    }

    /// <summary>
    /// The first two texts are not complete JSON, so the field tells the line where parsing
    /// stopped. The third is valid JSON with a list at its root, where no single line is wrong, so
    /// the field is "(file)".
    /// </summary>
    [Theory]
    [InlineData("{ \"templates\": [ ", "line")]
    [InlineData("", "line")]
    [InlineData("[1, 2]", "(file)")]
    public void A_malformed_file_is_reported_with_where_it_went_wrong(string text, string fieldStart)
    {
        using var dir = new TempDir();
        var path = CopyContent(dir);
        File.WriteAllText(Path.Combine(path, "tower.json"), text);
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(path));
        Assert.Equal("tower.json", ex.File);
        Assert.StartsWith(fieldStart, ex.Field);
    }

    private const string NotRegular = "is not a regular file (a folder, a FIFO or a device stands in its place)";
    private const string HalfPair = "(half of a surrogate pair, such as \\ud800 alone)";

    // What spoils a file as a whole, then the field and the problem the one message names. Each read is one
    // that would otherwise hang, flood the memory, pass a wrong value on silently, or end in a raw exception.
    [Ringfall.Tests.Storage.UnixTheory]
    [InlineData("levels.json", "a FIFO", "(file)", NotRegular)]
    [InlineData("levels.json", "a folder", "(file)", NotRegular)]
    [InlineData("skins.json", "a link to /dev/zero", "(file)", NotRegular)]
    [InlineData("tuning.json", "a megabyte of spaces", "(file)", "is larger than 1048576 bytes; a content file is far smaller")]
    [InlineData("skins.json", "a byte that is no UTF-8 on line 3", "line 3", "is not valid UTF-8 text (a byte there starts no character)")]
    [InlineData("tuning.json", "coins given twice", "coins", "is given twice in one object; keep one")]
    [InlineData("tower.json", "a template's name given twice", "templates[0].name", "is given twice in one object; keep one")]
    [InlineData("tower.json", "half a surrogate pair in a name", "templates[0].name", "is not valid text " + HalfPair)]
    [InlineData("tower.json", "half a surrogate pair in a field name", "geometry", "has a field name that is not valid text " + HalfPair)]
    [InlineData("skins.json", "half a surrogate pair in a comment", "_comment", "is not valid text " + HalfPair)]
    public void A_file_that_is_no_regular_file_too_large_not_text_or_ambiguous_is_named_with_its_problem(string file, string fault, string field, string problem)
    {
        using var dir = new TempDir();
        string path = Path.Combine(CopyContent(dir), file);
        // Read before the switch, while the path is still a regular file; some faults delete it.
        string text = File.ReadAllText(path);
        // Replaces the first `what` in the file (after `after`) with `with`.
        void Edit(string what, string with, string after = "")
        {
            // An empty `after` is found at 0, so the search covers the whole text. If `what` or
            // `after` is not in the file, the -1 makes the search or the slice throw, so a case
            // cannot go on with an unspoiled file.
            int at = text.IndexOf(what, text.IndexOf(after, StringComparison.Ordinal), StringComparison.Ordinal);
            File.WriteAllText(path, text[..at] + with + text[(at + what.Length)..]);
        }
        switch (fault)
        {
            // Opening a FIFO for reading normally waits for a writer, and none comes here, so a
            // loader that simply opened it would hang.
            case "a FIFO": File.Delete(path); Ringfall.Tests.Storage.OddFiles.MakeFifo(path); break;
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
            case "a link to /dev/zero": File.Delete(path); File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Spaces after the JSON leave it valid, so size is the only thing wrong. Adding the
            // full limit to a file that already has text puts it over by the length of that text.
            case "a megabyte of spaces": File.AppendAllText(path, new string(' ', ContentLimits.FileBytes)); break;
            case "a byte that is no UTF-8 on line 3":
                var bytes = File.ReadAllBytes(path).ToList();
                bytes.Insert(bytes.IndexOf((byte)'\n', bytes.IndexOf((byte)'\n') + 1) + 1, 0xFF);
                File.WriteAllBytes(path, bytes.ToArray());
                break;
            // Slips a second "coins" in front of "stackMode", in the same object as the one the
            // file already has.
            case "coins given twice": Edit("\"stackMode\"", "\"coins\": 3, \"stackMode\""); break;
            // Searching from "templates" onwards makes the first "name" found that of
            // templates[0], the field the message must give.
            case "a template's name given twice": Edit("\"name\"", "\"name\": \"twice\", \"name\"", after: "\"templates\""); break;
            case "half a surrogate pair in a name": Edit("\"full-ring\"", "\"full-ring\\ud800\""); break;
            // Here the broken text is the field's own name, which cannot be shown, so the message
            // names the object around it, "geometry".
            case "half a surrogate pair in a field name": Edit("\"thickness\"", "\"thick\\udfffness\""); break;
            case "half a surrogate pair in a comment": Edit("\"Colour skins", "\"\\ud83d Colour skins"); break;
        }

        // The load runs through WithinDeadline so that a read that hangs on a FIFO or /dev/zero
        // fails this case and does not stall the whole run.
        var ex = Ringfall.Tests.Storage.OddFiles.WithinDeadline(path, () => Assert.Throws<ContentException>(() => GameContent.Load(dir.Path)));

        Assert.Equal((file, field, problem), (ex.File, ex.Field, ex.Problem));
    }

    [Fact]
    public void A_missing_file_is_reported_by_name_and_the_session_does_not_start()
    {
        using var dir = new TempDir();
        var path = CopyContent(dir);
        File.Delete(Path.Combine(path, "skins.json"));
        // The start must let the loader's own exception through, still carrying its file and
        // problem, and not wrap it in another type.
        var ex = Assert.Throws<ContentException>(() => GameSession.Start(new SessionOptions { ContentDirectory = path, Log = new Ringfall.Platform.Log.GameLog { Echo = false } }));
        Assert.Equal("skins.json", ex.File);
        Assert.Contains("cannot be read", ex.Problem);
    }

    [Fact]
    public void The_shipped_content_has_four_level_sets_thirty_levels_of_rising_difficulty_and_six_skins()
    {
        var c = GameContent.Load(GameContent.DefaultDirectory());
        // The counts here are lower limits, so content can grow without a change to this test.
        Assert.True(c.LevelSets.Count >= 4);
        Assert.True(c.Begin.Length >= 30);
        // A level's size is the sum of its five bands. Indexing them all by one level number
        // relies on the loader's rule that every band has as many entries as begin.
        int Layers(int level) => c.Begin[level] + c.Easy[level] + c.Random[level] + c.Mid[level] + c.Hard[level];
        // Neighbouring levels may be equal in size but never shrink. A flat list would pass this,
        // so the next check asks the last level to be larger than the first.
        for (int i = 1; i < c.Begin.Length; i++) Assert.True(Layers(i) >= Layers(i - 1));
        Assert.True(Layers(c.Begin.Length - 1) > Layers(0));
        Assert.True(c.PlatformColors.Length >= 6 && c.BallColors.Length >= 6);
        // Swinging and glass layers are optional to the loader, so their absence would show up
        // only here.
        Assert.Contains(c.Templates, t => t.Swing > 0f);
        Assert.Contains(c.Templates, t => t.Slots.Contains(SlotKind.Glass));
    }
}
