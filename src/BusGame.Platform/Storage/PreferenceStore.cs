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
        Find(key, PrefType.Int) is { } v ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, PrefType.Float) is { } v ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, PrefType.Text) is { } v ? v.Text ?? defaultValue : defaultValue;

    private PrefValue? Find(string key, PrefType type)
    {
        if (key == null || !Values.TryGetValue(key, out var v)) return null;
        if (v.Type == type) return v;
        WrongType(key, type, v.Type);
        return null;
    }

    /// <summary>A reader asked for a key that holds a value of another type (it reads its default).</summary>
    protected virtual void WrongType(string key, PrefType wanted, PrefType stored) { }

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
        // The file's reader refuses what is past these limits, so nothing past them is ever written.
        if (key.Length > PrefsFormat.MaxKeyLength) throw new ArgumentException($"A preference key is at most {PrefsFormat.MaxKeyLength} characters.", nameof(key));
        if (value.Text is { Length: > PrefsFormat.MaxTextLength }) throw new ArgumentException($"A preference text is at most {PrefsFormat.MaxTextLength} characters.", nameof(value));
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Dirty = true;
        WriteCount++;
    }
}
