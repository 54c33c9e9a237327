using System.Text.Json.Nodes;
using Xunit;

namespace Ringfall.Tests.Game;

/// <summary>Broken content stops the game before it starts, with one message naming the file, the field and the problem.</summary>
[Collection("Game")]
public class ContentTests
{
    private static string CopyContent(TempDir dir)
    {
        var src = GameContent.DefaultDirectory();
        foreach (var f in Directory.GetFiles(src, "*.json")) File.Copy(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        return dir.Path;
    }

    private static void Edit(string dir, string file, Action<JsonObject> change)
    {
        var path = Path.Combine(dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "no level sets", "tower.json", "levelSets", "is empty" },
        { "empty level set", "tower.json", "levelSets[0].templates", "is empty" },
        { "unknown template", "tower.json", "levelSets[1].templates[0]", "names no template" },
        { "template without segments", "tower.json", "templates[0].pattern", "has no segments" },
        { "deadly revive template", "tower.json", "levelSets[0].templates[0]", "revive layer" },
        { "band lists of different lengths", "levels.json", "hard", "every band needs one entry per level" },
        { "no levels", "levels.json", "begin", "is empty" },
        { "empty colour list", "skins.json", "platform", "is empty" },
        { "bad colour", "skins.json", "ball[2]", "is not a colour" },
        { "unknown ball skin", "skins.json", "ballSkins[0]", "is not one of" },
        { "missing field", "tuning.json", "startDrag", "is missing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_names_the_file_the_field_and_the_problem(string fault, string file, string field, string problem)
    {
        using var dir = new TempDir();
        var path = CopyContent(dir);
        switch (fault)
        {
            case "no level sets": Edit(path, file, o => o["levelSets"] = new JsonArray()); break;
            case "empty level set": Edit(path, file, o => o["levelSets"]![0]!["templates"] = new JsonArray()); break;
            case "unknown template": Edit(path, file, o => o["levelSets"]![1]!["templates"]![0] = "nope"); break;
            case "template without segments": Edit(path, file, o => o["templates"]![0]!["pattern"] = "...."); break;
            case "deadly revive template": Edit(path, file, o => o["levelSets"]![0]!["templates"]![0] = "one-red"); break;
            case "band lists of different lengths": Edit(path, file, o => o["hard"]!.AsArray().RemoveAt(0)); break;
            case "no levels": Edit(path, file, o => { foreach (var k in new[] { "begin", "easy", "random", "mid", "hard" }) o[k] = new JsonArray(); }); break;
            case "empty colour list": Edit(path, file, o => o["platform"] = new JsonArray()); break;
            case "bad colour": Edit(path, file, o => o["ball"]![2] = "blue"); break;
            case "unknown ball skin": Edit(path, file, o => o["ballSkins"]![0] = "spiky"); break;
            case "missing field": Edit(path, file, o => o.Remove("startDrag")); break;
        }
        var ex = Assert.Throws<ContentException>(() => GameContent.Load(path));
        Assert.Equal(file, ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith($"content/{file}: {field}: ", ex.Message);
    }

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

    [Fact]
    public void A_missing_file_is_reported_by_name_and_the_session_does_not_start()
    {
        using var dir = new TempDir();
        var path = CopyContent(dir);
        File.Delete(Path.Combine(path, "skins.json"));
        var ex = Assert.Throws<ContentException>(() => GameSession.Start(new SessionOptions { ContentDirectory = path, Log = new Ringfall.Platform.GameLog { Echo = false } }));
        Assert.Equal("skins.json", ex.File);
        Assert.Contains("cannot be read", ex.Problem);
    }

    [Fact]
    public void The_shipped_content_has_four_level_sets_thirty_levels_of_rising_difficulty_and_six_skins()
    {
        var c = GameContent.Load(GameContent.DefaultDirectory());
        Assert.True(c.LevelSets.Count >= 4);
        Assert.True(c.Begin.Length >= 30);
        int Layers(int level) => c.Begin[level] + c.Easy[level] + c.Random[level] + c.Mid[level] + c.Hard[level];
        for (int i = 1; i < c.Begin.Length; i++) Assert.True(Layers(i) >= Layers(i - 1));
        Assert.True(Layers(c.Begin.Length - 1) > Layers(0));
        Assert.True(c.PlatformColors.Length >= 6 && c.BallColors.Length >= 6);
        Assert.Contains(c.Templates, t => t.Swing > 0f);
        Assert.Contains(c.Templates, t => t.Slots.Contains(SlotKind.Glass));
    }
}
