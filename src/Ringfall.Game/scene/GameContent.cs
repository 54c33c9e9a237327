/*
 * Turns the four JSON files of the content folder into one GameContent, or throws a
 * ContentException at the first problem. Locate picks the folder to read and the name that
 * messages give it; Load takes both. Load opens all the files, then checks tower.json,
 * levels.json, skins.json and tuning.json in that order, keeping results in locals until the
 * record is built at the end, so a caller never receives half-checked content. Later checks lean
 * on earlier ones: level sets refer to template names already collected, and bands are measured
 * against begin. The scene builder relies on these guarantees and does not test them again.
 */
using System.Text.Json;

namespace Ringfall.Game.Scene;

/// <summary>A content file that cannot be used: names the file (in the folder as the player knows it), the field and the problem.</summary>
public sealed class ContentException : Exception
{
    /// <summary>
    /// Folder and file are joined only for the message, as in "content/tower.json:
    /// templates[2].name: 'ring' is used twice" with the platform's own separator.
    /// </summary>
    public ContentException(string folder, string file, string field, string problem)
        : base($"{Path.Join(folder, file)}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>
    /// Holds the file as it was passed in, without the folder, which survives only in the message
    /// text.
    /// </summary>
    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}

/// <summary>One slot of a layer pattern.</summary>
public enum SlotKind : byte { Gap, Normal, Fail, Glass }

/// <summary>
/// Slots keep the order of the pattern's letters, and Load lets none through that is all gaps.
/// Swing is 0 when the file leaves it out. Record equality compares the Slots array by reference,
/// so two templates with equal patterns are still unequal.
/// </summary>
public sealed record LayerTemplateDef(string Name, SlotKind[] Slots, float Swing);

/// <summary>
/// Templates holds names, not definitions; Load has checked that each one exists. Order matters:
/// the first is also the revive layer and has no Fail slot.
/// </summary>
public sealed record LevelSetDef(string Name, string[] Templates);

/// <summary>
/// Load asks for at least one of these, because the scene starts its camera gradient from entry 0.
/// </summary>
public sealed record BackgroundDef(Rgba Top, Rgba Bottom);

/// <summary>
/// Bundle has passed both a length check (1 to 255 characters) and PackageName.IsValid by the time
/// this is made.
/// </summary>
public sealed record PromotedAppDef(string Name, string Bundle, Rgba Color);

/// <summary>The designer's data of the game scene, read from the content folder and checked as a whole.</summary>
public sealed record GameContent
{
    /// <summary>
    /// Load refuses an inner radius that is not below the outer one, besides checking each against
    /// its own limits.
    /// </summary>
    public float InnerRadius { get; init; }
    public float OuterRadius { get; init; }
    public float Thickness { get; init; }
    public float SegmentGapDegrees { get; init; }
    public required IReadOnlyList<LayerTemplateDef> Templates { get; init; }
    public required IReadOnlyList<LevelSetDef> LevelSets { get; init; }
    /// <summary>
    /// Begin, Easy, Random, Mid and Hard are parallel arrays: one entry per level, the same index
    /// in each, all as long as Begin. A new level needs an entry in all five.
    /// </summary>
    public required int[] Begin { get; init; }
    public required int[] Easy { get; init; }
    public required int[] Random { get; init; }
    public required int[] Mid { get; init; }
    public required int[] Hard { get; init; }
    /// <summary>
    /// The colour arrays are paired by index. DeadlyColors is at least as long as PlatformColors,
    /// and BallSkins at least as long as BallColors, so an index valid in the shorter array is
    /// valid in its partner. The init accessors protect the references, not the elements, so code
    /// that wants to change a list should copy it, as GameScene does.
    /// </summary>
    public required Rgba32[] BallColors { get; init; }
    public required Rgba32[] PlatformColors { get; init; }
    public required Rgba32[] DeadlyColors { get; init; }
    public required BackgroundDef[] Backgrounds { get; init; }
    public Rgba32 PoleColor { get; init; }
    public required string[] BallSkins { get; init; }
    /// <summary>The variant of the game the ball controller plays (<c>mc.gameId</c>).</summary>
    public GameType GameType { get; init; }
    /// <summary>
    /// Both the tower's starting offset and the ball's starting height are derived from this, and
    /// the camera's height from the ball's.
    /// </summary>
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

    /// <summary>
    /// The names skins.json may use. GameScene.BallSkin branches on "gem", "dotted" and "banded";
    /// anything else gets the plain ball. A name added only here would therefore load but look like
    /// "classic".
    /// </summary>
    public static readonly string[] KnownBallSkins = { "classic", "gem", "dotted", "banded" };

    /// <summary>The names of the game variants in tuning.json, at the index of their <see cref="GameType"/> value.</summary>
    public static readonly string[] GameTypeNames = { "normal", "world", "short", "anim" };

    /// <summary>The content folder: $RINGFALL_CONTENT_DIR, else "content" beside the program, else up from the working folder.</summary>
    public static string DefaultDirectory() => Locate(null).Directory;

    /// <summary>
    /// The folder to read: <paramref name="given"/> (a command-line flag), else $RINGFALL_CONTENT_DIR, else the
    /// default. With it the name that messages give it: a folder the player named as they named it, the default as "content".
    /// </summary>
    public static (string Directory, string Shown) Locate(string? given)
    {
        // A folder named by flag or environment is returned without testing that it exists. A
        // mistyped path then fails on opening, under the name the player gave, instead of quietly
        // falling back to the default content.
        if (!string.IsNullOrEmpty(given)) return (given, given);
        // A variable set to an empty text counts as not set.
        var env = Environment.GetEnvironmentVariable("RINGFALL_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return (env, env);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return (beside, "content");
        // Walks from the working folder to the root, where Parent is null. From /a/b it tries
        // /a/b/content, /a/content, then /content.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // The walk asks for tower.json and not just the folder, so an unrelated folder called
            // "content" higher up is passed over.
            if (File.Exists(Path.Combine(c, "tower.json"))) return (c, "content");
        }
        // Nothing was found: the path beside the program is returned all the same, so that opening
        // the first file reports what is missing.
        return (beside, "content");
    }

    /// <summary>Reads and checks every file, every field for its type and range, before anything is built;
    /// the first problem found is thrown as a <see cref="ContentException"/>, which names the file in
    /// <paramref name="shownAs"/> (by default the directory itself). The limits are <see cref="ContentLimits"/>.</summary>
    public static GameContent Load(string directory, string? shownAs = null)
    {
        // From here on, directory is used for reading and shown for messages.
        string shown = shownAs ?? directory;
        // Every file is read first, so a missing or malformed file is the first thing reported.
        var t = ContentReader.Open(directory, shown, "tower.json");
        var l = ContentReader.Open(directory, shown, "levels.json");
        var sk = ContentReader.Open(directory, shown, "skins.json");
        var u = ContentReader.Open(directory, shown, "tuning.json");

        // ---------------------------------------------------------------- tower.json
        var troot = t.Object(t.Root, "", "geometry", "templates", "levelSets");
        var geometry = t.Object(t.Field(troot, "", "geometry"), "geometry", "innerRadius", "outerRadius", "thickness", "segmentGapDegrees");
        // The elements are kept because each radius is read twice and its raw text is quoted in
        // the message, so the player sees the number as typed, 1.50 and not 1.5.
        var innerV = t.Field(geometry, "geometry", "innerRadius");
        var outerV = t.Field(geometry, "geometry", "outerRadius");
        // The two radii are compared before their ranges are checked: "not below the outer radius" is the clearer message.
        double innerX = t.Finite(innerV, "geometry.innerRadius", ContentLimits.InnerRadius);
        double outerX = t.Finite(outerV, "geometry.outerRadius", ContentLimits.OuterRadius);
        // Written as a negated "less than" so that equal radii are refused too: they would leave a
        // ring with no width.
        if (!(innerX < outerX)) throw t.Fail("geometry.innerRadius", $"is {innerV.GetRawText()}, not below outerRadius ({outerV.GetRawText()}); the inner radius must be the smaller");
        float inner = t.Number(innerV, "geometry.innerRadius", ContentLimits.InnerRadius);
        float outer = t.Number(outerV, "geometry.outerRadius", ContentLimits.OuterRadius);
        float thickness = t.Number(t.Field(geometry, "geometry", "thickness"), "geometry.thickness", ContentLimits.Thickness);
        float gap = t.Number(t.Field(geometry, "geometry", "segmentGapDegrees"), "geometry.segmentGapDegrees", ContentLimits.SegmentGap);

        var templates = new List<LayerTemplateDef>();
        // Ordinal, so "Ring" and "ring" are two different templates. The set is used again below
        // to check the names that level sets refer to.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var tArr = t.List(t.Field(troot, "", "templates"), "templates", "at least one layer template is needed");
        for (int i = 0; i < tArr.GetArrayLength(); i++)
        {
            string at = ContentReader.At("templates", i);
            // Listing a name here does not make it required: "swing" is listed but read with
            // TryGetProperty further down, while the required fields go through Field.
            var o = t.Object(tArr[i], at, "name", "pattern", "swing");
            string name = t.Text(t.Field(o, at, "name"), at + ".name", ContentLimits.NameLength);
            // Names must be unique because level sets, and later the scene, find templates by name
            // alone.
            if (!names.Add(name)) throw t.Fail(at + ".name", $"'{name}' is used twice");
            var patternV = t.Field(o, at, "pattern");
            // The kind is checked first because GetString throws its own exception for a number or
            // an object, which would reach the player without file or field.
            if (patternV.ValueKind != JsonValueKind.String) throw t.Fail(at + ".pattern", $"must be a text of slot letters (N, F, G or .), not {ContentReader.Kind(patternV)}");
            string pattern = patternV.GetString()!;
            if (!ContentLimits.PatternSlots.Contains(pattern.Length))
                throw t.Fail(at + ".pattern", $"has {pattern.Length} slots; needs {ContentLimits.PatternSlots}");
            var slots = new SlotKind[pattern.Length];
            // One letter makes one slot, in order: "NNF." becomes Normal, Normal, Fail, Gap.
            // Letters are case-sensitive, so "n" is refused, and the message counts slots from 0.
            for (int k = 0; k < pattern.Length; k++)
                slots[k] = pattern[k] switch
                {
                    'N' => SlotKind.Normal,
                    'F' => SlotKind.Fail,
                    'G' => SlotKind.Glass,
                    '.' => SlotKind.Gap,
                    _ => throw t.Fail(at + ".pattern", $"slot {k} is '{pattern[k]}'; use N (segment), F (deadly), G (glass) or . (gap)"),
                };
            // At least one slot must not be a gap; a single deadly slot is enough to pass here.
            if (Array.TrueForAll(slots, s => s == SlotKind.Gap)) throw t.Fail(at + ".pattern", "has no segments");
            // Only a missing swing becomes 0; one that is present must be a number within its
            // limits.
            float swing = o.TryGetProperty("swing", out var sw) ? t.Number(sw, at + ".swing", ContentLimits.Swing) : 0f;
            templates.Add(new LayerTemplateDef(name, slots, swing));
        }

        var sets = new List<LevelSetDef>();
        var sArr = t.List(t.Field(troot, "", "levelSets"), "levelSets", "at least one level set is needed");
        for (int i = 0; i < sArr.GetArrayLength(); i++)
        {
            string at = ContentReader.At("levelSets", i);
            var o = t.Object(sArr[i], at, "name", "templates");
            string name = t.Text(t.Field(o, at, "name"), at + ".name", ContentLimits.NameLength);
            var list = t.List(t.Field(o, at, "templates"), at + ".templates", "a level set needs at least one template");
            var refs = new string[list.GetArrayLength()];
            for (int k = 0; k < refs.Length; k++)
            {
                string refAt = ContentReader.At(at + ".templates", k);
                refs[k] = list[k].ValueKind == JsonValueKind.String ? list[k].GetString()! : throw t.Fail(refAt, $"must be a template name, not {ContentReader.Kind(list[k])}");
                // All templates have been read by now, so a set may name them in any order, and
                // may name the same one more than once.
                if (!names.Contains(refs[k])) throw t.Fail(refAt, $"names no template ('{refs[k]}')");
            }
            // Find cannot come back empty: refs[0] was just matched against the names, and each
            // name was added along with its template.
            var first = templates.Find(x => x.Name == refs[0])!;
            // Only the first template is held to this. With "plain" free of F and "spiked"
            // containing one, the set [plain, spiked] loads and [spiked, plain] is refused.
            if (Array.IndexOf(first.Slots, SlotKind.Fail) >= 0)
                throw t.Fail(at + ".templates[0]", $"'{refs[0]}' has deadly slots, but the first template is also the safe revive layer");
            sets.Add(new LevelSetDef(name, refs));
        }

        // ---------------------------------------------------------------- levels.json
        var lroot = l.Object(l.Root, "", "begin", "easy", "random", "mid", "hard");
        // The bands sit at the root of the file, so the key serves both as the property name and
        // as the path shown in messages.
        int[] Band(string key) => l.Wholes(l.Field(lroot, "", key), key, ContentLimits.LayersPerBand, key == "begin" ? "at least one level is needed" : "");
        int[] begin = Band("begin"), easy = Band("easy"), random = Band("random"), mid = Band("mid"), hard = Band("hard");
        // Lengths are compared once all five bands are read. With 5 entries in begin and 4 in mid,
        // the message names mid, since begin is the measure.
        foreach (var (arr, f) in new[] { (easy, "easy"), (random, "random"), (mid, "mid"), (hard, "hard") })
            if (arr.Length != begin.Length) throw l.Fail(f, $"has {arr.Length} entries but begin has {begin.Length}; every band needs one entry per level");

        // ---------------------------------------------------------------- skins.json
        var kroot = sk.Object(sk.Root, "", "ball", "platform", "deadly", "backgrounds", "pole", "ballSkins");
        var ball = sk.Colours(sk.Field(kroot, "", "ball"), "ball");
        var platform = sk.Colours(sk.Field(kroot, "", "platform"), "platform");
        var deadly = sk.Colours(sk.Field(kroot, "", "deadly"), "deadly");
        // Spare deadly colours are allowed: 6 platform colours load with 6 or 7 deadly ones, but
        // not with 5.
        if (deadly.Length < platform.Length) throw sk.Fail("deadly", $"has {deadly.Length} colours but platform has {platform.Length}; each platform colour needs its deadly colour");
        var bgArr = sk.List(sk.Field(kroot, "", "backgrounds"), "backgrounds", "at least one background is needed");
        var backgrounds = new BackgroundDef[bgArr.GetArrayLength()];
        for (int i = 0; i < backgrounds.Length; i++)
        {
            string at = ContentReader.At("backgrounds", i);
            var o = sk.Object(bgArr[i], at, "top", "bottom");
            backgrounds[i] = new BackgroundDef(sk.Colour(sk.Field(o, at, "top"), at + ".top"), sk.Colour(sk.Field(o, at, "bottom"), at + ".bottom"));
        }
        var pole = sk.Colour(sk.Field(kroot, "", "pole"), "pole");
        var skinArr = sk.List(sk.Field(kroot, "", "ballSkins"), "ballSkins", "");
        var ballSkins = new string[skinArr.GetArrayLength()];
        // OneOf gives an index into KnownBallSkins, and the table's own text is stored, so the
        // comparisons in GameScene.BallSkin always see one of the known spellings.
        for (int i = 0; i < ballSkins.Length; i++)
            ballSkins[i] = KnownBallSkins[sk.OneOf(skinArr[i], ContentReader.At("ballSkins", i), "a skin name", KnownBallSkins)];
        // As with the deadly colours, extra skins are accepted and too few are not.
        if (ballSkins.Length < ball.Length) throw sk.Fail("ballSkins", $"has {ballSkins.Length} entries but ball has {ball.Length} colours; each ball colour needs its skin");

        // ---------------------------------------------------------------- tuning.json
        var uroot = u.Object(u.Root, "", "gameType", "towerTopHeight", "stackMode", "startDrag", "finalDrag", "cameraHeightAboveBall", "cameraTiltDegrees",
            "interstitialInterval", "unlockPrices", "coins", "promotedApps");
        // Optional, so a content folder made before the variants could be chosen still loads as the ordinary game.
        var gameType = uroot.TryGetProperty("gameType", out var gt) ? (GameType)u.OneOf(gt, "gameType", "a game variant", GameTypeNames) : GameType.GAME_NORMAL;
        // As with the bands, key is both the property name and the reported path.
        float Tune(string key, ContentRange range) => u.Number(u.Field(uroot, "", key), key, range);
        float top = Tune("towerTopHeight", ContentLimits.TowerTopHeight);
        bool stack = u.Flag(u.Field(uroot, "", "stackMode"), "stackMode");
        // Both drags share one range; no order between the two is demanded.
        float startDrag = Tune("startDrag", ContentLimits.Drag);
        float finalDrag = Tune("finalDrag", ContentLimits.Drag);
        float camHeight = Tune("cameraHeightAboveBall", ContentLimits.CameraHeight);
        float camTilt = Tune("cameraTiltDegrees", ContentLimits.CameraTilt);
        int interval = u.Whole(u.Field(uroot, "", "interstitialInterval"), "interstitialInterval", ContentLimits.InterstitialInterval);
        var prices = u.Wholes(u.Field(uroot, "", "unlockPrices"), "unlockPrices", ContentLimits.UnlockPrice, "");
        int coins = u.Whole(u.Field(uroot, "", "coins"), "coins", ContentLimits.Coins);
        var appsArr = u.List(u.Field(uroot, "", "promotedApps"), "promotedApps", "");
        // The list may name several apps; each is checked in full before the next, so the index in
        // a message points at the first bad one.
        var apps = new PromotedAppDef[appsArr.GetArrayLength()];
        for (int i = 0; i < apps.Length; i++)
        {
            string at = ContentReader.At("promotedApps", i);
            var o = u.Object(appsArr[i], at, "name", "bundle", "color");
            string name = u.Text(u.Field(o, at, "name"), at + ".name", ContentLimits.NameLength);
            string bundle = u.Text(u.Field(o, at, "bundle"), at + ".bundle", new ContentRange(1, 255, "characters"));
            // The store links are built from it, and the desktop opener refuses anything else.
            if (!PackageName.IsValid(bundle))
                throw u.Fail(at + ".bundle", $"'{bundle}' is not a package name: dot-separated words of letters, digits and _, each starting with a letter (com.maker.app)");
            apps[i] = new PromotedAppDef(name, bundle, u.Colour(u.Field(o, at, "color"), at + ".color"));
        }

        // Reached only when no check has thrown.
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
            PoleColor = pole,
            BallSkins = ballSkins,
            GameType = gameType,
            TowerTopHeight = top,
            StackMode = stack,
            StartDrag = startDrag,
            FinalDrag = finalDrag,
            CameraHeightAboveBall = camHeight,
            CameraTiltDegrees = camTilt,
            InterstitialInterval = interval,
            UnlockPrices = prices,
            Coins = coins,
            PromotedApps = apps,
        };
    }
}
