using Vestra.Engine.Core;

namespace Vestra.Engine.Platform;

/// <summary>The player's persistent preferences, kept in "Preferences.json" in the data folder of the current runtime.</summary>
public static class Preferences
{
    /// <summary>The store of the current runtime's data folder (made on first use, kept with the runtime).</summary>
    public static PreferenceStore Store =>
        EngineRuntime.Current.RunState(static runtime => new PreferenceStore(System.IO.Path.Combine(runtime.DataPath, PreferenceStore.FileName)));

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The integer stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>The number stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>The text stored under <paramref name="key"/>, else <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores an integer and writes the file.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Stores a number and writes the file.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Stores a text and writes the file.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <summary>Removes one key and writes the file.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key and writes the file.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
