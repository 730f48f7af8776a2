/*
 * Keeps integers, floats and strings in three dictionaries that are loaded once, in the
 * constructor, and served from memory afterwards. Setters go through Set, which clears the key
 * from all three dictionaries, stores the value and rewrites the whole file through Save. Later
 * edits to the file by others are not seen, and the next save overwrites them.
 */
using System.Text.Json;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Platform;

/// <summary>
/// Persistent key-value preferences in one small JSON file. Every change is written at once and
/// atomically (a temporary file beside it, then a rename), so a crash leaves the old file or the new
/// one, never half of either. A key holds one kind of value; setting another kind replaces it.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "Preferences.json";

    private readonly string _path;
    private Contents _contents = new();

    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        Load();
    }

    public string Path => _path;

    public bool HasKey(string key) => _contents.Ints.ContainsKey(key) || _contents.Floats.ContainsKey(key) || _contents.Strings.ContainsKey(key);

    /// <summary>
    /// Looks only among the integers, so a key holding a float or a string gives the default, with
    /// no conversion.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _contents.Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _contents.Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _contents.Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Set(key, c => c.Ints[key] = value);

    public void SetFloat(string key, float value)
    {
        // The JSON serializer rejects NaN and infinities by default, so they are refused here,
        // before the old value is forgotten.
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"Preference '{key}' must be a finite number, not {value}.", nameof(value));
        }

        Set(key, c => c.Floats[key] = value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, c => c.Strings[key] = value);
    }

    public void DeleteKey(string key)
    {
        // An unknown key costs no file write.
        if (HasKey(key))
        {
            Forget(key);
            Save();
        }
    }

    public void DeleteAll()
    {
        _contents = new();
        Save();
    }

    private void Set(string key, Action<Contents> store)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // Must come before the store: after SetInt("a", 1), SetString("a", "x") would otherwise
        // leave both, and GetInt would still return 1.
        Forget(key);
        store(_contents);
        Save();
    }

    private void Forget(string key)
    {
        _contents.Ints.Remove(key);
        _contents.Floats.Remove(key);
        _contents.Strings.Remove(key);
    }

    private void Load()
    {
        // No file yet is the normal first start: the contents stay empty and nothing is written
        // until the first change.
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            // A file holding only the JSON word null deserializes to null, hence the fallback.
            _contents = JsonSerializer.Deserialize<Contents>(File.ReadAllText(_path)) ?? new();
            // A section missing from the JSON keeps its initializer, but an explicit null
            // overwrites it, and the lookups would then throw.
            _contents.Ints ??= [];
            _contents.Floats ??= [];
            _contents.Strings ??= [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for the player's support request; start empty.
            var aside = _path + ".unreadable";
            Log.Warning($"Preferences file {_path} could not be read ({ex.Message}); kept as {aside}, starting empty");
            File.Copy(_path, aside, overwrite: true);
            _contents = new();
        }
    }

    private void Save()
    {
        // GetFullPath gives a bare file name a folder too, the current directory.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!;
        Directory.CreateDirectory(folder);
        // Staying in the same folder keeps the move on one volume, where it is a rename; the
        // process id keeps two processes from sharing a temporary file.
        var temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(_path)}.{Environment.ProcessId}.tmp");
        File.WriteAllText(temporary, JsonSerializer.Serialize(_contents, s_options));
        File.Move(temporary, _path, overwrite: true);
    }

    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    /// <summary>
    /// The property names are the section names in the JSON file, so renaming one would drop the
    /// values already saved under it.
    /// </summary>
    private sealed class Contents
    {
        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, float> Floats { get; set; } = [];

        public Dictionary<string, string> Strings { get; set; } = [];
    }
}
