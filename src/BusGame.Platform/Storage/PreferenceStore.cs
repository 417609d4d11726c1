using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BusGame.Platform;

/// <summary>
/// The persistent key/value store: integer, float and text values by case-sensitive key. A key holds one
/// value of one type; writing another type replaces it. Reading a missing key, or a key of another type,
/// gives the reader's default. Nothing is cached by readers: ask the store each time.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Make pending writes durable (the engine calls this at the end of every frame).</summary>
    void Flush();
}

/// <summary>A stored value with its type.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? Text)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefType.Text, 0, 0, v);
}

public enum PrefType { Int, Float, Text }

/// <summary>The store in memory only (tests, and the fallback when the data folder cannot be written).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    protected bool Dirty;

    public MemoryPreferenceStore() { }

    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, PrefValue>> values)
    {
        foreach (var kv in values) Values[kv.Key] = kv.Value;
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot => new Dictionary<string, PrefValue>(Values, StringComparer.Ordinal);
    public int WriteCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && Values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        key != null && Values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        key != null && Values.TryGetValue(key, out var v) && v.Type == PrefType.Text ? v.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    public void SetFloat(string key, float value)
    {
        // NaN and infinity cannot be saved as JSON numbers and are never meaningful here.
        if (!float.IsFinite(value)) value = 0f;
        Put(key, PrefValue.Of(value));
    }

    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    public bool HasKey(string key) => key != null && Values.ContainsKey(key);

    public virtual void Flush() => Dirty = false;

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Dirty = true;
        WriteCount++;
    }
}

/// <summary>
/// The store in one JSON file. A write is on disk by the end of the frame (<see cref="Flush"/>), through a
/// temporary file, a flush to the device and an atomic rename, so a crash leaves either the old file or the
/// new one. A file that cannot be read whole is kept aside under a new name, and whatever could be read
/// from it is kept. A folder that cannot be written leaves the game running from memory, said once in the log.
///
/// Format: {"format":"busgame-prefs","version":1,"int":{"Coins":5},"float":{"SFXVolume":0.5},"text":{"PlayerName":"Ana"}}
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";
    private readonly ILog _log;
    private bool _writeFailedLogged;

    public FilePreferenceStore(string path, ILog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }
    /// <summary>False while writes cannot reach the disk (the values live on in memory).</summary>
    public bool Persisting { get; private set; } = true;

    public override void Flush()
    {
        if (!Dirty) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            var bytes = Serialize(Values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            Dirty = false;
            if (!Persisting) _log.Line($"Preferences are saved again to {FilePath}.");
            Persisting = true;
            _writeFailedLogged = false;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the values stay in memory and the frame goes on.
            Persisting = false;
            if (!_writeFailedLogged)
            {
                _log.Line($"Preferences cannot be saved to {FilePath} ({e.Message}); the game goes on and keeps them in memory.");
                _writeFailedLogged = true;
            }
            // Stays dirty: the next write tries again.
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            // Move it out of the way, or the first save would replace it unseen.
            var moved = AsidePath();
            try { File.Move(FilePath, moved); }
            catch (Exception e2) { moved = $"(could not move it aside: {e2.Message})"; }
            _log.Line($"Preferences file {FilePath} cannot be read ({e.Message}); starting from defaults, the file is kept as {moved}.");
            return;
        }
        var result = Parse(bytes, Values);
        if (result.Problems.Count == 0) return;
        var aside = AsidePath();
        try { File.Copy(FilePath, aside, overwrite: false); }
        catch (Exception e) { aside = $"(could not keep a copy: {e.Message})"; }
        _log.Line($"Preferences file {FilePath} was damaged ({string.Join("; ", result.Problems.Take(3))}); kept {Values.Count} readable values, the original is kept as {aside}.");
        Dirty = true; // write back a clean file
    }

    /// <summary>A name beside the store that no earlier damaged copy has taken.</summary>
    private string AsidePath()
    {
        var stem = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = stem;
        for (var n = 2; File.Exists(path) || Directory.Exists(path); n++) path = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return path;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", "busgame-prefs");
            w.WriteNumber("version", 1);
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

    public sealed record ParseResult(List<string> Problems);

    /// <summary>
    /// Read what can be read: values up to the first point where the file stops making sense are kept;
    /// a value of the wrong kind is skipped on its own.
    /// </summary>
    public static ParseResult Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        var problems = new List<string>();
        ReadOnlySpan<byte> data = bytes;
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..]; // saved by an editor with a byte-order mark
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("not a JSON object");
                return new ParseResult(problems);
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return new ParseResult(problems);
                if (reader.TokenType != JsonTokenType.PropertyName) { problems.Add("unexpected token"); break; }
                var section = reader.GetString();
                if (!reader.Read()) { problems.Add("file ends early"); break; }
                var type = section switch { "int" => PrefType.Int, "float" => PrefType.Float, "text" => PrefType.Text, _ => (PrefType?)null };
                if (type == null || reader.TokenType != JsonTokenType.StartObject)
                {
                    if (section is "format" or "version") { reader.Skip(); continue; }
                    problems.Add($"unknown entry '{section}'");
                    reader.Skip();
                    continue;
                }
                ReadSection(ref reader, type.Value, into, problems);
            }
            problems.Add("file ends early");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Broken JSON, or text that is not UTF-8: what was read before this point is kept.
            problems.Add("broken JSON: " + e.Message.Split('.')[0]);
        }
        return new ParseResult(problems);
    }

    private static void ReadSection(ref Utf8JsonReader reader, PrefType type, Dictionary<string, PrefValue> into, List<string> problems)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            var key = reader.GetString()!;
            if (!reader.Read()) throw new JsonException("file ends early");
            switch (type)
            {
                case PrefType.Int when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i):
                    Put(into, key, PrefValue.Of(i), problems); break;
                case PrefType.Float when reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f) && float.IsFinite(f):
                    Put(into, key, PrefValue.Of(f), problems); break;
                case PrefType.Text when reader.TokenType == JsonTokenType.String:
                    Put(into, key, PrefValue.Of(reader.GetString()!), problems); break;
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

    public static string Describe(IReadOnlyDictionary<string, PrefValue> values) => Encoding.UTF8.GetString(Serialize(values));
}
