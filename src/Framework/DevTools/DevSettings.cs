using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace GameFramework;

/// <summary>Marks a property of <see cref="DevSettings"/>: its name in the settings file and on the command line, its environment variable.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DevSettingAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>The environment variable that sets it (null: none).</summary>
    public string? Environment { get; init; }

    /// <summary>A secret comes from the environment only: never from the file, the command line or the log.</summary>
    public bool Secret { get; init; }
}

/// <summary>
/// The developer tools' settings: read from the persistent folder's "devsettings.json" (an object of names and
/// values), then from the environment, then from the game's switches ("--dev name=value"), each on top of the one
/// before. Secrets (a report address carries its key) come from the environment only: a secret in the file or on
/// the command line is ignored with a warning that names the setting, never its value. A property with
/// <see cref="DevSettingAttribute"/> is a setting; texts, flags, integers and lists of texts (an array in the file,
/// comma-separated elsewhere) are read. Without a setting every tool stays off.
/// </summary>
public sealed record DevSettings
{
    public const string FileName = "devsettings.json";

    /// <summary>Where error reports are posted; none means no reports are sent.</summary>
    [DevSetting("reportEndpoint", Environment = "GAME_REPORT_ENDPOINT", Secret = true)]
    public string? ReportEndpoint { get; init; }

    /// <summary>Further keywords that mark a report for the numeric designers (besides "数值").</summary>
    [DevSetting("reportNumericKeywords", Environment = "GAME_REPORT_NUMERIC_KEYWORDS")]
    public IReadOnlyList<string> ReportNumericKeywords { get; init; } = [];

    /// <summary>Lets the scripts start the automation server (off: it never listens).</summary>
    [DevSetting("automationServer", Environment = "GAME_AUTOMATION_SERVER")]
    public bool AutomationServer { get; init; }

    /// <summary>The automation server's listening address; none means the loopback. Another address needs a token.</summary>
    [DevSetting("automationAddress", Environment = "GAME_AUTOMATION_ADDRESS")]
    public string? AutomationAddress { get; init; }

    /// <summary>The first of the five ports the automation server tries; none means 5001.</summary>
    [DevSetting("automationPort", Environment = "GAME_AUTOMATION_PORT")]
    public int AutomationPort { get; init; }

    /// <summary>The token automation requests must carry as "token"; none means none is asked for.</summary>
    [DevSetting("automationToken", Environment = "GAME_AUTOMATION_TOKEN", Secret = true)]
    public string? AutomationToken { get; init; }

    /// <summary>The version query address the sample's update key asks; none means the key fetches nothing.</summary>
    [DevSetting("updateServer", Environment = "GAME_UPDATE_SERVER")]
    public string? UpdateServer { get; init; }

    /// <summary>Where the on-screen profiler records a line a second; none means no record.</summary>
    [DevSetting("profileFile", Environment = "GAME_PROFILE_FILE")]
    public string? ProfileFile { get; init; }

    /// <summary>The settings in force; the game loads them at start, tests set their own.</summary>
    public static DevSettings Current { get; set; } = new();

    /// <summary>
    /// The settings of a persistent folder, the environment and the switches' "name=value" texts. Bad entries are
    /// skipped with a warning.
    /// </summary>
    public static DevSettings Load(string persistentFolder, IDictionary? environment, IEnumerable<string>? switches)
    {
        var values = new Dictionary<PropertyInfo, object?>();
        ReadFile(Path.Combine(persistentFolder, FileName), values);
        if (environment is not null)
            foreach (var (property, setting) in Settings)
                if (setting.Environment is { } name && environment[name] is string text && text.Length > 0)
                    Set(values, property, setting, text, "the environment");
        foreach (var entry in switches ?? [])
        {
            var eq = entry.IndexOf('=');
            var name = eq > 0 ? entry[..eq] : entry;
            if (Find(name) is not { } found)
            {
                Engine.Log.Warning($"Developer setting '{name}' from the command line is unknown; ignored");
                continue;
            }
            if (found.Setting.Secret)
            {
                Engine.Log.Warning($"Developer setting '{name}' is a secret and comes from the environment only ({found.Setting.Environment}); the command line's is ignored");
                continue;
            }
            Set(values, found.Property, found.Setting, eq > 0 ? entry[(eq + 1)..] : "true", "the command line");
        }
        var settings = new DevSettings();
        foreach (var (property, value) in values) property.SetValue(settings, value);
        return settings;
    }

    private static readonly (PropertyInfo Property, DevSettingAttribute Setting)[] Settings =
        [.. typeof(DevSettings).GetProperties().Select(p => (p, p.GetCustomAttribute<DevSettingAttribute>()!)).Where(e => e.Item2 is not null)];

    private static (PropertyInfo Property, DevSettingAttribute Setting)? Find(string name)
    {
        foreach (var entry in Settings)
            if (string.Equals(entry.Setting.Name, name, StringComparison.Ordinal)) return entry;
        return null;
    }

    private static void ReadFile(string path, Dictionary<PropertyInfo, object?> values)
    {
        if (!File.Exists(path)) return;
        JsonDocument document;
        try { document = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Engine.Log.Warning($"Developer settings {path} cannot be read ({e.Message}); ignored");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Engine.Log.Warning($"Developer settings {path} is not an object of settings; ignored");
                return;
            }
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (Find(member.Name) is not { } found)
                {
                    Engine.Log.Warning($"Developer setting '{member.Name}' in {FileName} is unknown; ignored");
                    continue;
                }
                if (found.Setting.Secret)
                {
                    Engine.Log.Warning($"Developer setting '{member.Name}' is a secret and comes from the environment only ({found.Setting.Environment}); the file's is ignored");
                    continue;
                }
                Set(values, found.Property, found.Setting, member.Value, FileName);
            }
        }
    }

    private static void Set(Dictionary<PropertyInfo, object?> values, PropertyInfo property, DevSettingAttribute setting, object raw, string source)
    {
        if (Convert(property.PropertyType, raw, out var value)) values[property] = value;
        else Engine.Log.Warning($"Developer setting '{setting.Name}' from {source} is not {Kind(property.PropertyType)}; ignored");
    }

    private static string Kind(Type type)
        => type == typeof(bool) ? "true or false" : type == typeof(int) ? "an integer" : type == typeof(IReadOnlyList<string>) ? "a list of texts" : "a text";

    private static bool Convert(Type type, object raw, out object? value)
    {
        value = null;
        var element = raw as JsonElement?;
        var text = raw as string;
        if (type == typeof(string))
        {
            value = element is { ValueKind: JsonValueKind.String } e ? e.GetString() : text;
            return value is not null;
        }
        if (type == typeof(bool))
        {
            if (element is { ValueKind: JsonValueKind.True or JsonValueKind.False } b) value = b.GetBoolean();
            else if (bool.TryParse(text, out var parsed)) value = parsed;
            return value is not null;
        }
        if (type == typeof(int))
        {
            if (element is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out var i)) value = i;
            else if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) value = parsed;
            return value is not null;
        }
        if (type == typeof(IReadOnlyList<string>))
        {
            if (element is { ValueKind: JsonValueKind.Array } a)
            {
                var list = new List<string>();
                foreach (var item in a.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) return false;
                    list.Add(item.GetString()!);
                }
                value = list;
                return true;
            }
            if (text is null) return false;
            value = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            return true;
        }
        return false;
    }

    /// <summary>The names of the settings that are set, for the start-up log (values stay out).</summary>
    public IEnumerable<string> SetNames()
    {
        foreach (var (property, setting) in Settings)
        {
            var value = property.GetValue(this);
            if (value is null || value is ICollection { Count: 0 } || value is false || value is 0) continue;
            yield return setting.Name;
        }
    }
}
