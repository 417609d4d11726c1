using System.Text;
using System.Text.Json;

namespace BusGame.Platform;

/// <summary>What a read file turned out to be.</summary>
public enum PrefsVerdict
{
    /// <summary>The game's file, read whole.</summary>
    Ours,
    /// <summary>The game's file, or what is left of one: what could be read is kept, the rest skipped.</summary>
    Damaged,
    /// <summary>Whole JSON, but not the game's: no header, or another program's.</summary>
    Foreign,
    /// <summary>The game's file written by a newer version than this one knows.</summary>
    Newer,
}

/// <summary>
/// The store's file: {"format":"busgame-prefs","version":1,"int":{...},"float":{...},"text":{...}}.
/// Reading is forgiving with the game's own file and refuses what it cannot sensibly hold.
/// </summary>
public static class PrefsFormat
{
    public const string Format = "busgame-prefs";
    public const int Version = 1;
    /// <summary>A saved game is a few kilobytes; a file past this is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxKeyLength = 256;
    /// <summary>Longest text value kept; the game's own texts (a player's name) are far shorter.</summary>
    public const int MaxTextLength = 1024;

    public sealed record ParseResult(PrefsVerdict Verdict, List<string> Problems)
    {
        /// <summary>Why a foreign or newer file is not taken as the game's own.</summary>
        public string? Refusal { get; init; }
        /// <summary>The file says it is the game's (its "format" header was read), whatever else is wrong with it.</summary>
        public bool Header { get; init; }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            foreach (var (section, type) in Sections)
            {
                w.WriteStartObject(section);
                foreach (var kv in values.Where(kv => kv.Value.Type == type).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    switch (type)
                    {
                        case PrefType.Int: w.WriteNumber(kv.Key, kv.Value.Int); break;
                        case PrefType.Float: w.WriteNumber(kv.Key, kv.Value.Float); break;
                        default: w.WriteString(kv.Key, kv.Value.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static readonly (string, PrefType)[] Sections = { ("int", PrefType.Int), ("float", PrefType.Float), ("text", PrefType.Text) };

    public static string Describe(IReadOnlyDictionary<string, PrefValue> values) => Encoding.UTF8.GetString(Serialize(values));

    /// <summary>
    /// Read what can be read into <paramref name="into"/>: values up to the first point where the file stops
    /// making sense are kept; a value of the wrong kind or past the limits is skipped on its own. A foreign or
    /// newer file leaves <paramref name="into"/> untouched.
    /// </summary>
    public static ParseResult Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        var problems = new List<string>();
        var read = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        string? format = null;
        long? version = null;
        var whole = false;
        ReadOnlySpan<byte> data = bytes;
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..]; // saved by an editor with a byte-order mark
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("not a JSON object");
                return new ParseResult(PrefsVerdict.Damaged, problems);
            }
            whole = ReadTop(ref reader, read, problems, ref format, ref version);
            if (!whole) problems.Add("file ends early");
            else if (reader.Read()) problems.Add("more after the end of the object");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Broken JSON, or text that is not UTF-8: what was read before this point is kept.
            problems.Add("broken JSON: " + e.Message.Split('.')[0]);
        }

        if (format != null && format != Format)
            return new ParseResult(PrefsVerdict.Foreign, problems) { Refusal = $"the file of another program (format \"{Clip(format)}\")" };
        if (format == null && whole)
            return new ParseResult(PrefsVerdict.Foreign, problems) { Refusal = $"not the game's saved game (no \"format\": \"{Format}\" header)" };
        if (version > Version)
            return new ParseResult(PrefsVerdict.Newer, problems) { Refusal = $"saved by a newer version of the game (file version {version}, this one knows {Version})" };
        if (format != null && version == null) problems.Add("no version");
        foreach (var kv in read) into[kv.Key] = kv.Value;
        return new ParseResult(problems.Count == 0 ? PrefsVerdict.Ours : PrefsVerdict.Damaged, problems) { Header = format == Format };
    }

    /// <summary>The entries of the top object; true when its end was reached.</summary>
    private static bool ReadTop(ref Utf8JsonReader reader, Dictionary<string, PrefValue> into, List<string> problems, ref string? format, ref long? version)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            if (reader.TokenType != JsonTokenType.PropertyName) { problems.Add("unexpected token"); return false; }
            var section = reader.GetString();
            if (!reader.Read()) return false;
            switch (section)
            {
                case "format":
                    format = reader.TokenType == JsonTokenType.String ? reader.GetString() : "(not a text)";
                    reader.Skip();
                    continue;
                case "version":
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var v)) version = v;
                    else problems.Add("the version is not a whole number");
                    reader.Skip();
                    continue;
            }
            var type = section switch { "int" => PrefType.Int, "float" => PrefType.Float, "text" => PrefType.Text, _ => (PrefType?)null };
            if (type == null || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add($"unknown entry '{Clip(section)}'");
                reader.Skip();
                continue;
            }
            ReadSection(ref reader, type.Value, into, problems);
        }
        return false;
    }

    private static void ReadSection(ref Utf8JsonReader reader, PrefType type, Dictionary<string, PrefValue> into, List<string> problems)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            var key = reader.GetString()!;
            if (!reader.Read()) throw new JsonException("file ends early");
            if (key.Length > MaxKeyLength)
            {
                problems.Add($"a key of {key.Length} characters (at most {MaxKeyLength})");
                reader.Skip();
                continue;
            }
            switch (type)
            {
                case PrefType.Int when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i):
                    Put(into, key, PrefValue.Of(i), problems); break;
                case PrefType.Float when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f):
                    Put(into, key, PrefValue.Of(f), problems); break;
                case PrefType.Text when reader.TokenType == JsonTokenType.String:
                    var text = reader.GetString()!;
                    if (text.Length <= MaxTextLength) Put(into, key, PrefValue.Of(text), problems);
                    else problems.Add($"'{key}' is {text.Length} characters long (at most {MaxTextLength})");
                    break;
                default:
                    problems.Add($"'{key}' is not a valid {type} value");
                    reader.Skip();
                    break;
            }
        }
        throw new JsonException("file ends early");
    }

    private static void Put(Dictionary<string, PrefValue> into, string key, PrefValue v, List<string> problems)
    {
        if (!into.TryAdd(key, v)) problems.Add($"'{key}' is stored twice");
    }

    private static string Clip(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40] + "…";
}
