using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Ringfall.Game.Scene;

/// <summary>
/// Reads the values of one content file, each checked for its type and its range. The first problem is
/// thrown as a <see cref="ContentException"/> naming the file, the path to the field ("templates[3].swing")
/// and the rule broken. Field names that start with "_" are comments.
/// </summary>
internal sealed class ContentReader
{
    private readonly string _shownFolder;

    private ContentReader(string shownFolder, string file, JsonElement root)
    {
        _shownFolder = shownFolder;
        File = file;
        Root = root;
    }

    public string File { get; }

    public JsonElement Root { get; }

    /// <summary>Reads and parses <paramref name="file"/> in <paramref name="dir"/>; its top level must be an object.
    /// Problems name the file in <paramref name="shownFolder"/>, the folder as the player knows it.</summary>
    public static ContentReader Open(string dir, string shownFolder, string file)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(Path.Combine(dir, file), ContentLimits.FileBytes);
        }
        catch (FileTooLargeException)
        {
            throw new ContentException(shownFolder, file, "(file)", $"is larger than {ContentLimits.FileBytes} bytes; a content file is far smaller");
        }
        catch (NotRegularFileException)
        {
            throw new ContentException(shownFolder, file, "(file)", "is not a regular file (a folder, a FIFO or a device stands in its place)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shownFolder, file, "(file)", $"cannot be read ({ex.Message})");
        }
        string text = Decode(bytes) ?? throw new ContentException(shownFolder, file, $"line {LineAt(bytes, FirstBadByte(bytes))}", "is not valid UTF-8 text (a byte there starts no character)");
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(shownFolder, file, "(file)", "must hold one JSON object");
            var reader = new ContentReader(shownFolder, file, doc.RootElement.Clone());
            reader.CheckText(reader.Root, "");
            return reader;
        }
        catch (JsonException ex)
        {
            throw new ContentException(shownFolder, file, $"line {ex.LineNumber + 1}", $"is not valid JSON ({ex.Message.Split('.')[0]})");
        }
    }

    // Strict UTF-8 (a leading byte order mark allowed): a bad byte would otherwise turn into U+FFFD unnoticed.
    private static string? Decode(byte[] bytes)
    {
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Utf8.IsValid(bytes.AsSpan(start)) ? Encoding.UTF8.GetString(bytes, start, bytes.Length - start) : null;
    }

    private static int FirstBadByte(byte[] bytes)
    {
        var rest = bytes.AsSpan();
        while (Rune.DecodeFromUtf8(rest, out _, out int used) == OperationStatus.Done) rest = rest[used..];
        return bytes.Length - rest.Length;
    }

    private static int LineAt(byte[] bytes, int offset) => bytes.AsSpan(0, offset).Count((byte)'\n') + 1;

    /// <summary>
    /// Every field name and text in the file, comments too, must be valid text (no half of a surrogate pair, as
    /// "\ud800" alone writes), and no object may give a field twice (JSON would keep the last one silently).
    /// </summary>
    private void CheckText(JsonElement v, string path)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in v.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw Fail(path.Length == 0 ? "(file)" : path, "has a field name that is not valid text (half of a surrogate pair, such as \\ud800 alone)");
                    }
                    if (!names.Add(name)) throw Fail(At(path, name), "is given twice in one object; keep one");
                    CheckText(p.Value, At(path, name));
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in v.EnumerateArray()) CheckText(item, At(path, i++));
                break;
            case JsonValueKind.String:
                try
                {
                    _ = v.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw Fail(path, "is not valid text (half of a surrogate pair, such as \\ud800 alone)");
                }
                break;
        }
    }

    public ContentException Fail(string path, string problem) => new(_shownFolder, File, path, problem);

    public static string At(string path, string key) => path.Length == 0 ? key : path + "." + key;

    public static string At(string path, int index) => $"{path}[{index}]";

    /// <summary>An object whose fields are all among <paramref name="known"/> (a misspelt field is not silently ignored).</summary>
    public JsonElement Object(JsonElement v, string path, params string[] known)
    {
        if (v.ValueKind != JsonValueKind.Object) throw WrongType(v, path, "an object");
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name.StartsWith('_') || Array.IndexOf(known, p.Name) >= 0) continue;
            throw Fail(At(path, p.Name), $"is not a field here (known: {string.Join(", ", known)}; a name starting with _ is a comment)");
        }
        return v;
    }

    public JsonElement Field(JsonElement obj, string path, string key) =>
        obj.TryGetProperty(key, out var v) ? v : throw Fail(At(path, key), "is missing");

    public JsonElement List(JsonElement v, string path, string itemsNeeded)
    {
        if (v.ValueKind != JsonValueKind.Array) throw WrongType(v, path, "a list");
        if (itemsNeeded.Length > 0 && v.GetArrayLength() == 0) throw Fail(path, $"is empty: {itemsNeeded}");
        return v;
    }

    public string Text(JsonElement v, string path, ContentRange length)
    {
        if (v.ValueKind != JsonValueKind.String) throw WrongType(v, path, "a text");
        string s = v.GetString()!;
        if (!length.Contains(s.Length)) throw Fail(path, $"has {s.Length} characters; must have {length}");
        return s;
    }

    public bool Flag(JsonElement v, string path) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw WrongType(v, path, "true or false");

    public float Number(JsonElement v, string path, ContentRange range)
    {
        double x = Finite(v, path, range);
        if (!range.Contains(x)) throw Fail(path, $"is {v.GetRawText()}; must be {range}");
        return (float)x;
    }

    public int Whole(JsonElement v, string path, ContentRange range)
    {
        double x = Finite(v, path, range);
        if (x != Math.Floor(x)) throw Fail(path, $"is {v.GetRawText()}; must be a whole number, {range}");
        if (x > int.MaxValue) throw Fail(path, $"is {v.GetRawText()}, too large for a 32-bit whole number; must be {range}");
        if (x < int.MinValue) throw Fail(path, $"is {v.GetRawText()}, too small for a 32-bit whole number; must be {range}");
        if (!range.Contains(x)) throw Fail(path, $"is {v.GetRawText()}; must be {range}");
        return (int)x;
    }

    public int[] Wholes(JsonElement v, string path, ContentRange range, string itemsNeeded)
    {
        List(v, path, itemsNeeded);
        var r = new int[v.GetArrayLength()];
        for (int i = 0; i < r.Length; i++) r[i] = Whole(v[i], At(path, i), range);
        return r;
    }

    /// <summary>One of <paramref name="names"/>, as its index; <paramref name="what"/> says what the names are.</summary>
    public int OneOf(JsonElement v, string path, string what, string[] names)
    {
        string rule = "one of " + string.Join(", ", names);
        if (v.ValueKind != JsonValueKind.String) throw Fail(path, $"must be {what} ({rule}), not {Kind(v)}");
        string s = v.GetString()!;
        int i = Array.IndexOf(names, s);
        return i >= 0 ? i : throw Fail(path, $"'{s}' is not {rule}");
    }

    /// <summary>A colour written #RRGGBB or #RRGGBBAA.</summary>
    public Rgba32 Colour(JsonElement v, string path)
    {
        const string Form = "write #RRGGBB or #RRGGBBAA";
        if (v.ValueKind != JsonValueKind.String) throw Fail(path, $"must be a colour text ({Form}), not {Kind(v)}");
        string s = v.GetString()!;
        if (s.Length is 7 or 9 && s[0] == '#' && s.AsSpan(1).IndexOfAnyExcept("0123456789abcdefABCDEF") < 0)
        {
            uint x = uint.Parse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            if (s.Length == 7) x = (x << 8) | 0xFF;
            return new Rgba32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
        }
        throw Fail(path, $"'{s}' is not a colour; {Form}");
    }

    public Rgba32[] Colours(JsonElement v, string path)
    {
        List(v, path, "at least one colour is needed");
        var r = new Rgba32[v.GetArrayLength()];
        for (int i = 0; i < r.Length; i++) r[i] = Colour(v[i], At(path, i));
        return r;
    }

    /// <summary>A finite number (JSON has no NaN or infinity, but a literal beyond the double range, 1e400, reads as one);
    /// <paramref name="range"/> is named in the message only.</summary>
    public double Finite(JsonElement v, string path, ContentRange range)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"must be a number, {range}, not {Kind(v)}");
        if (!v.TryGetDouble(out double x) || !double.IsFinite(x)) throw Fail(path, $"is {v.GetRawText()}, not a finite number; must be {range}");
        return x;
    }

    private ContentException WrongType(JsonElement v, string path, string want) => Fail(path, $"must be {want}, not {Kind(v)}");

    public static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.String => "a text",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
