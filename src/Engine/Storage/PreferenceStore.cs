/*
 * Answers preference reads from an in-memory dictionary and mirrors that dictionary to disk. The
 * constructor fills it once through Load and Parse; the file is not read again afterwards. Setters
 * and deletes that alter something go through Changed, which rewrites the whole file, so the cost
 * of one change grows with the size of the store. When the write hits an I/O or access error, the
 * change stays in memory, the caller gets an IOException, and Save can try again.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A key-value store kept in one JSON file. Every change is written at once, atomically, so a crash
/// loses nothing and never leaves a half-written file. A file that cannot be parsed is moved aside
/// (".bad" added to its name) with a warning, and the store starts empty.
/// A key holds one value of one type; reading it as another type gives the default. Numbers are finite:
/// JSON has no infinity, so one could never be written back.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    /// <summary>
    /// Only the slot that Kind names carries a value; the others stay 0 or null. The generated
    /// equality therefore compares just kind and value, which Set relies on.
    /// </summary>
    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private bool _unsaved;

    public PreferenceStore(string filePath)
    {
        // Made absolute once, so a later change of the current directory does not redirect writes;
        // Preferences also compares this value with a full path.
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>
    /// The cast back to int loses nothing, because Int entries come only from SetInt and from
    /// GetInt32 in Parse.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="value"/> is infinite or NaN; the store is unchanged.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The preference '{key}' must be a finite number.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        // Deleting an absent key alters nothing, so the file is not rewritten.
        if (_entries.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        Changed();
    }

    /// <summary>Writes changes a failed write left unsaved.</summary>
    public void Save()
    {
        if (_unsaved) Write();
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // An equal value skips the disk. If SetInt("a", 1) fails to write, the entry is already 1,
        // so repeating the call returns here; Save or a differing change does the write. The same
        // key with another kind is not equal and replaces the old entry.
        if (_entries.TryGetValue(key, out var old) && old == entry) return;
        _entries[key] = entry;
        Changed();
    }

    private void Changed()
    {
        // Raised before writing because Write can throw: the flag then stays true and tells Save
        // that there is something to retry.
        _unsaved = true;
        Write();
    }

    private void Write()
    {
        try
        {
            FileSystem.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            FileSystem.WriteAtomically(FilePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The preferences could not be saved to '{FilePath}': {e.Message}", e);
        }
        _unsaved = false;
    }

    // {"ints":{...},"floats":{...},"strings":{...}}, keys in ordinal order so the file is stable.
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output, so this inner block must dispose it before the stream is
        // copied below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (name, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                w.WriteStartObject(name);
                foreach (var (key, e) in _entries.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        // Narrowed to float to get the short text: 0.1f widened to double would be
                        // written as 0.10000000149011612, but as a float it is 0.1.
                        case Kind.Float: w.WriteNumber(key, (float)e.Float); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!FileSystem.FileExists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = FileSystem.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file stays in place, unlike a malformed one, which is moved aside.
            Log.Warning($"The preferences file '{FilePath}' could not be read ({e.Message}); starting with defaults.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse adds entries as it goes, so a failure in a late section leaves earlier ones
            // behind; clearing them keeps the load all or nothing.
            _entries.Clear();
            var aside = FilePath + ".bad";
            try
            {
                FileSystem.MoveFile(FilePath, aside);
                Log.Warning($"The preferences file '{FilePath}' is malformed ({e.Message}); it was moved to '{aside}' and defaults are used.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The preferences file '{FilePath}' is malformed ({e.Message}) and could not be moved aside ({moveError.Message}); defaults are used.");
            }
        }
    }

    /// <summary>
    /// Guards against numbers that are valid JSON but too large for a float, such as 1e39, which
    /// GetSingle can return as infinity.
    /// </summary>
    private static float Finite(string key, float value) =>
        float.IsFinite(value) ? value : throw new FormatException($"'{key}' is not a finite number");

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            Kind kind = section.Name switch
            {
                "ints" => Kind.Int,
                "floats" => Kind.Float,
                "strings" => Kind.String,
                _ => throw new FormatException($"unknown section '{section.Name}'"),
            };
            foreach (var item in section.Value.EnumerateObject())
            {
                // The indexer lets a repeated key overwrite: with "a" under ints and later under
                // strings, the string remains. A value of the wrong JSON type, or an int such as
                // 2147483648, throws here and makes Load reject the whole file.
                _entries[item.Name] = kind switch
                {
                    Kind.Int => new Entry(kind, item.Value.GetInt32(), 0, null),
                    Kind.Float => new Entry(kind, 0, Finite(item.Name, item.Value.GetSingle()), null),
                    _ => new Entry(kind, 0, 0, item.Value.GetString() ?? throw new FormatException($"'{item.Name}' is null")),
                };
            }
        }
    }
}
