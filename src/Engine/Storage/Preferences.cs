/*
 * Keeps settings in one dictionary that is filled from a JSON file on first use and written back
 * only on request. Each public operation on the values takes Gate and calls EnsureLoaded before
 * touching them, so no explicit load call is needed and a changed persistent folder is noticed at
 * the next access. Setters and deletions only mark the store dirty; Save turns each value into a
 * small object tagged with its type, which lets loading restore the same type.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Storage;

/// <summary>
/// The persistent key-value store: ints, floats and texts under text keys, kept in "prefs.json" in the
/// persistent folder. Changes live in memory until <see cref="Save"/>, which writes atomically.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly Lock Gate = new();
    private static Dictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// The path the dictionary was filled from; null forces a load at the next access.
    /// </summary>
    private static string? _loadedFrom;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            // The stored type must match, with no conversion: after SetFloat("volume", 1f),
            // GetInt("volume", 5) returns 5, also after a save and a reload.
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// A null text is stored as an empty one, so the key exists afterwards and the dictionary holds
    /// no null values.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            // Removing an absent key leaves the flag as it was, so it neither causes a write nor
            // hides an earlier change.
            _dirty |= _values.Remove(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            // This may itself clear the dirty flag: after Reload or a folder change the store is
            // read afresh, and Save then writes nothing.
            EnsureLoaded();
            if (!_dirty) return;
            var root = new JsonObject();
            foreach (var (key, value) in _values)
            {
                // Only the three typed setters and the loader put values in, so whatever is
                // neither int nor float is a string and the cast holds.
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["text"] = (string)value },
                };
            }
            try
            {
                AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                // Cleared only once the write has returned; after a logged failure the store stays
                // dirty and the next Save tries again.
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences not saved to {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Drops the in-memory copy; the next read loads the file of the current persistent folder.</summary>
    public static void Reload()
    {
        lock (Gate) _loadedFrom = null;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Must be called with Gate held, as it replaces the shared dictionary. When the path differs
    /// from the loaded one, unsaved changes are discarded with the old dictionary.
    /// </summary>
    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path) return;
        // Set before reading, so a file that fails to load is tried and logged once, not at every
        // access.
        _loadedFrom = path;
        _dirty = false;
        _values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            JsonNode? parsed;
            try
            {
                // Malformed text is caught here to be set aside; the outer catch only logs and
                // leaves the file in place.
                parsed = JsonNode.Parse(text);
            }
            catch (JsonException e)
            {
                SetAside(path, "it is not JSON: " + e.Message);
                return;
            }
            // The text "null" parses to a null node, so it lands here too, as does an array such
            // as [1,2].
            if (parsed is not JsonObject root)
            {
                SetAside(path, "it holds " + (parsed is null ? "null" : parsed.GetValueKind().ToString().ToLowerInvariant()) + ", not an object of settings");
                return;
            }
            foreach (var (key, node) in root)
            {
                // An entry that fits no tag is skipped: {"int": 2.5} is not an int and has no
                // "float" member, so its key stays absent.
                if (node is not JsonObject entry) continue;
                if (entry["int"] is JsonValue i && i.TryGetValue<int>(out var iv)) _values[key] = iv;
                else if (entry["float"] is JsonValue f && f.TryGetValue<float>(out var fv)) _values[key] = fv;
                else if (entry["text"] is JsonValue t && t.TryGetValue<string>(out var tv)) _values[key] = tv;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} is unreadable and was ignored: {e.Message}");
        }
    }

    /// <summary>The suffix of a preferences file that could not be read, kept beside the fresh one.</summary>
    public const string SetAsideSuffix = ".bad";

    // A file that is not a settings object is kept for a look, so the next save does not overwrite it unseen.
    private static void SetAside(string path, string why)
    {
        var kept = path + SetAsideSuffix;
        try
        {
            // Overwriting means only the latest unusable file is kept.
            File.Move(path, kept, overwrite: true);
            Log.Error($"Preferences file {path} is unusable ({why}); kept as {kept}, starting with no preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} is unusable ({why}) and could not be kept aside: {e.Message}");
        }
    }
}
