using System.Globalization;
using System.Text.Json;

/// <summary>A content file that cannot be used: names the file, the field and the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string field, string problem)
        : base($"content/{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>One slot of a layer pattern.</summary>
public enum SlotKind : byte { Gap, Normal, Fail, Glass }

public sealed record LayerTemplateDef(string Name, SlotKind[] Slots, float Swing);

public sealed record LevelSetDef(string Name, string[] Templates);

public sealed record BackgroundDef(Rgba Top, Rgba Bottom);

public sealed record PromotedAppDef(string Name, string Bundle, Rgba Color);

/// <summary>The designer's data of the game scene, read from the content folder and checked as a whole.</summary>
public sealed record GameContent
{
    public float InnerRadius { get; init; }
    public float OuterRadius { get; init; }
    public float Thickness { get; init; }
    public float SegmentGapDegrees { get; init; }
    public required IReadOnlyList<LayerTemplateDef> Templates { get; init; }
    public required IReadOnlyList<LevelSetDef> LevelSets { get; init; }
    public required int[] Begin { get; init; }
    public required int[] Easy { get; init; }
    public required int[] Random { get; init; }
    public required int[] Mid { get; init; }
    public required int[] Hard { get; init; }
    public required Rgba32[] BallColors { get; init; }
    public required Rgba32[] PlatformColors { get; init; }
    public required Rgba32[] DeadlyColors { get; init; }
    public required BackgroundDef[] Backgrounds { get; init; }
    public Rgba32 PoleColor { get; init; }
    public required string[] BallSkins { get; init; }
    public float TowerTopHeight { get; init; }
    public bool StackMode { get; init; }
    public float StartDrag { get; init; }
    public float FinalDrag { get; init; }
    public float CameraHeightAboveBall { get; init; }
    public float CameraTiltDegrees { get; init; }
    public int InterstitialInterval { get; init; }
    public required int[] UnlockPrices { get; init; }
    public int Coins { get; init; }
    public required PromotedAppDef[] PromotedApps { get; init; }

    public static readonly string[] KnownBallSkins = { "classic", "gem", "dotted", "banded" };

    /// <summary>The content folder: $RINGFALL_CONTENT_DIR, else "content" beside the program, else up from the working folder.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("RINGFALL_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "tower.json"))) return c;
        }
        return beside;
    }

    /// <summary>Reads and checks every file; the first problem found is thrown as a <see cref="ContentException"/>.</summary>
    public static GameContent Load(string directory)
    {
        var tower = Read(directory, "tower.json");
        var levels = Read(directory, "levels.json");
        var skins = Read(directory, "skins.json");
        var tuning = Read(directory, "tuning.json");

        var geometry = Obj(tower, "tower.json", "geometry");
        float inner = Num(geometry, "tower.json", "geometry.innerRadius");
        float outer = Num(geometry, "tower.json", "geometry.outerRadius");
        float thickness = Num(geometry, "tower.json", "geometry.thickness");
        float gap = Num(geometry, "tower.json", "geometry.segmentGapDegrees");
        if (!(inner > 0f && outer > inner)) throw new ContentException("tower.json", "geometry", "needs 0 < innerRadius < outerRadius");
        if (!(thickness > 0f && thickness < 3f)) throw new ContentException("tower.json", "geometry.thickness", "must be above 0 and below the 3-unit layer spacing");
        if (!(gap >= 0f && gap < 10f)) throw new ContentException("tower.json", "geometry.segmentGapDegrees", "must be in 0..10");

        var templates = new List<LayerTemplateDef>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var tArr = Arr(tower, "tower.json", "templates");
        for (int i = 0; i < tArr.GetArrayLength(); i++)
        {
            var t = tArr[i];
            string field = $"templates[{i}]";
            string name = Str(t, "tower.json", field + ".name");
            if (!names.Add(name)) throw new ContentException("tower.json", field + ".name", $"'{name}' is used twice");
            string pattern = Str(t, "tower.json", field + ".pattern");
            if (pattern.Length is < 4 or > 36) throw new ContentException("tower.json", field + ".pattern", "needs 4 to 36 slots");
            var slots = new SlotKind[pattern.Length];
            for (int k = 0; k < pattern.Length; k++)
                slots[k] = pattern[k] switch
                {
                    'N' => SlotKind.Normal,
                    'F' => SlotKind.Fail,
                    'G' => SlotKind.Glass,
                    '.' => SlotKind.Gap,
                    _ => throw new ContentException("tower.json", field + ".pattern", $"slot {k} is '{pattern[k]}'; use N (segment), F (deadly), G (glass) or . (gap)"),
                };
            if (Array.TrueForAll(slots, s => s == SlotKind.Gap)) throw new ContentException("tower.json", field + ".pattern", "has no segments");
            float swing = t.TryGetProperty("swing", out var sw) ? NumOf(sw, "tower.json", field + ".swing") : 0f;
            if (swing is < 0f or > 180f) throw new ContentException("tower.json", field + ".swing", "must be in 0..180 degrees");
            templates.Add(new LayerTemplateDef(name, slots, swing));
        }

        var sets = new List<LevelSetDef>();
        var sArr = Arr(tower, "tower.json", "levelSets");
        if (sArr.GetArrayLength() == 0) throw new ContentException("tower.json", "levelSets", "is empty: at least one level set is needed");
        for (int i = 0; i < sArr.GetArrayLength(); i++)
        {
            string field = $"levelSets[{i}]";
            var s = sArr[i];
            string name = Str(s, "tower.json", field + ".name");
            var list = Arr(s, "tower.json", field + ".templates");
            if (list.GetArrayLength() == 0) throw new ContentException("tower.json", field + ".templates", "is empty: a level set needs at least one template");
            var refs = new string[list.GetArrayLength()];
            for (int k = 0; k < refs.Length; k++)
            {
                refs[k] = list[k].ValueKind == JsonValueKind.String ? list[k].GetString()! : throw new ContentException("tower.json", $"{field}.templates[{k}]", "must be a template name");
                if (!names.Contains(refs[k])) throw new ContentException("tower.json", $"{field}.templates[{k}]", $"names no template ('{refs[k]}')");
            }
            var first = templates.Find(t => t.Name == refs[0])!;
            if (Array.IndexOf(first.Slots, SlotKind.Fail) >= 0)
                throw new ContentException("tower.json", $"{field}.templates[0]", $"'{refs[0]}' has deadly slots, but the first template is also the safe revive layer");
            sets.Add(new LevelSetDef(name, refs));
        }

        int[] begin = Ints(levels, "levels.json", "begin"), easy = Ints(levels, "levels.json", "easy"),
            random = Ints(levels, "levels.json", "random"), mid = Ints(levels, "levels.json", "mid"), hard = Ints(levels, "levels.json", "hard");
        if (begin.Length == 0) throw new ContentException("levels.json", "begin", "is empty: at least one level is needed");
        foreach (var (arr, f) in new[] { (easy, "easy"), (random, "random"), (mid, "mid"), (hard, "hard") })
            if (arr.Length != begin.Length) throw new ContentException("levels.json", f, $"has {arr.Length} entries but begin has {begin.Length}; every band needs one entry per level");
        foreach (var (arr, f) in new[] { (begin, "begin"), (easy, "easy"), (random, "random"), (mid, "mid"), (hard, "hard") })
            for (int k = 0; k < arr.Length; k++)
                if (arr[k] is < 0 or > 60) throw new ContentException("levels.json", $"{f}[{k}]", "must be 0..60 layers");

        var ball = Colors(skins, "skins.json", "ball");
        var platform = Colors(skins, "skins.json", "platform");
        var deadly = Colors(skins, "skins.json", "deadly");
        if (deadly.Length < platform.Length) throw new ContentException("skins.json", "deadly", $"has {deadly.Length} colours but platform has {platform.Length}; each platform colour needs its deadly colour");
        var bgArr = Arr(skins, "skins.json", "backgrounds");
        if (bgArr.GetArrayLength() == 0) throw new ContentException("skins.json", "backgrounds", "is empty");
        var backgrounds = new BackgroundDef[bgArr.GetArrayLength()];
        for (int i = 0; i < backgrounds.Length; i++)
            backgrounds[i] = new BackgroundDef(Color(bgArr[i], "skins.json", $"backgrounds[{i}].top"), Color(bgArr[i], "skins.json", $"backgrounds[{i}].bottom"));
        var skinArr = Arr(skins, "skins.json", "ballSkins");
        var ballSkins = new string[skinArr.GetArrayLength()];
        for (int i = 0; i < ballSkins.Length; i++)
        {
            ballSkins[i] = skinArr[i].GetString() ?? "";
            if (Array.IndexOf(KnownBallSkins, ballSkins[i]) < 0)
                throw new ContentException("skins.json", $"ballSkins[{i}]", $"'{ballSkins[i]}' is not one of {string.Join(", ", KnownBallSkins)}");
        }
        if (ballSkins.Length < ball.Length) throw new ContentException("skins.json", "ballSkins", $"has {ballSkins.Length} entries but ball has {ball.Length} colours; each ball colour needs its skin");

        var prices = Ints(tuning, "tuning.json", "unlockPrices");
        var appsArr = Arr(tuning, "tuning.json", "promotedApps");
        var apps = new PromotedAppDef[appsArr.GetArrayLength()];
        for (int i = 0; i < apps.Length; i++)
            apps[i] = new PromotedAppDef(Str(appsArr[i], "tuning.json", $"promotedApps[{i}].name"), Str(appsArr[i], "tuning.json", $"promotedApps[{i}].bundle"), Color(appsArr[i], "tuning.json", $"promotedApps[{i}].color"));

        return new GameContent
        {
            InnerRadius = inner,
            OuterRadius = outer,
            Thickness = thickness,
            SegmentGapDegrees = gap,
            Templates = templates,
            LevelSets = sets,
            Begin = begin,
            Easy = easy,
            Random = random,
            Mid = mid,
            Hard = hard,
            BallColors = ball,
            PlatformColors = platform,
            DeadlyColors = deadly,
            Backgrounds = backgrounds,
            PoleColor = Color(skins, "skins.json", "pole"),
            BallSkins = ballSkins,
            TowerTopHeight = Num(tuning, "tuning.json", "towerTopHeight"),
            StackMode = Bool(tuning, "tuning.json", "stackMode"),
            StartDrag = Num(tuning, "tuning.json", "startDrag"),
            FinalDrag = Num(tuning, "tuning.json", "finalDrag"),
            CameraHeightAboveBall = Num(tuning, "tuning.json", "cameraHeightAboveBall"),
            CameraTiltDegrees = Num(tuning, "tuning.json", "cameraTiltDegrees"),
            InterstitialInterval = (int)Num(tuning, "tuning.json", "interstitialInterval"),
            UnlockPrices = prices,
            Coins = (int)Num(tuning, "tuning.json", "coins"),
            PromotedApps = apps,
        };
    }

    // ------------------------------------------------------------ JSON helpers that name the field at fault

    private static JsonElement Read(string dir, string file)
    {
        var path = Path.Combine(dir, file);
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "(file)", $"cannot be read ({ex.Message})");
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "(file)", "must hold one JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentException(file, $"line {ex.LineNumber + 1}", $"is not valid JSON ({ex.Message.Split('.')[0]})");
        }
    }

    private static JsonElement Prop(JsonElement e, string file, string field)
    {
        string name = field[(field.LastIndexOf('.') + 1)..];
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) throw new ContentException(file, field, "is missing");
        return v;
    }

    private static JsonElement Obj(JsonElement e, string file, string field)
    {
        var v = Prop(e, file, field);
        return v.ValueKind == JsonValueKind.Object ? v : throw new ContentException(file, field, "must be an object");
    }

    private static JsonElement Arr(JsonElement e, string file, string field)
    {
        var v = Prop(e, file, field);
        return v.ValueKind == JsonValueKind.Array ? v : throw new ContentException(file, field, "must be a list");
    }

    private static string Str(JsonElement e, string file, string field)
    {
        var v = Prop(e, file, field);
        return v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString()! : throw new ContentException(file, field, "must be a non-empty text");
    }

    private static float Num(JsonElement e, string file, string field) => NumOf(Prop(e, file, field), file, field);

    private static float NumOf(JsonElement v, string file, string field) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new ContentException(file, field, "must be a number");

    private static bool Bool(JsonElement e, string file, string field)
    {
        var v = Prop(e, file, field);
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ContentException(file, field, "must be true or false");
    }

    private static int[] Ints(JsonElement e, string file, string field)
    {
        var v = Arr(e, file, field);
        var r = new int[v.GetArrayLength()];
        for (int i = 0; i < r.Length; i++)
            r[i] = v[i].ValueKind == JsonValueKind.Number && v[i].TryGetInt32(out var n) ? n : throw new ContentException(file, $"{field}[{i}]", "must be a whole number");
        return r;
    }

    private static Rgba32[] Colors(JsonElement e, string file, string field)
    {
        var v = Arr(e, file, field);
        if (v.GetArrayLength() == 0) throw new ContentException(file, field, "is empty: at least one colour is needed");
        var r = new Rgba32[v.GetArrayLength()];
        for (int i = 0; i < r.Length; i++) r[i] = ParseColor(v[i], file, $"{field}[{i}]");
        return r;
    }

    private static Rgba32 Color(JsonElement e, string file, string field) => ParseColor(Prop(e, file, field), file, field);

    private static Rgba32 ParseColor(JsonElement v, string file, string field)
    {
        string s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x))
        {
            if (s.Length == 7) x = (x << 8) | 0xFF;
            return new Rgba32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        }
        throw new ContentException(file, field, $"'{s}' is not a colour; write #RRGGBB or #RRGGBBAA");
    }
}
