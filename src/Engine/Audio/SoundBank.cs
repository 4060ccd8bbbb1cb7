using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Xml;
using Engine.Assets;

namespace Engine.Audio;

public enum AudioEventAction { Play, Stop }

/// <summary>A clip an event may play: its file in the bank folder, the state that selects it, and a length for undecoded formats.</summary>
public sealed record AudioClipReference(string File, string? State, double? Duration);

/// <summary>Distance attenuation: full volume up to <see cref="MinDistance"/>, falling linearly to silence at <see cref="MaxDistance"/>.</summary>
public sealed record AudioAttenuation(float MinDistance, float MaxDistance)
{
    public float Gain(float distance)
    {
        if (distance <= MinDistance) return 1f;
        if (distance >= MaxDistance) return 0f;
        return 1f - (distance - MinDistance) / (MaxDistance - MinDistance);
    }
}

/// <summary>An event's volume driven by a global game parameter: <see cref="Min"/> is silence, <see cref="Max"/> full volume.</summary>
public sealed record AudioParameterBinding(string Name, float Min, float Max, float Default)
{
    public float Gain(float value) => Math.Clamp((value - Min) / (Max - Min), 0f, 1f);
}

/// <summary>One event of a bank as its description states it.</summary>
public sealed class AudioEventDescription
{
    public required string Name { get; init; }
    public AudioEventAction Action { get; init; }
    /// <summary>For a stop event: the event whose sounds it stops on the same object; null stops all of them.</summary>
    public string? Target { get; init; }
    public IReadOnlyList<AudioClipReference> Clips { get; init; } = [];
    public bool Loop { get; init; }
    public float Volume { get; init; } = 1f;
    public AudioAttenuation? Attenuation { get; init; }
    public AudioParameterBinding? VolumeParameter { get; init; }
    /// <summary>The global state group whose current state picks the clip.</summary>
    public string? StateGroup { get; init; }
}

/// <summary>
/// The description of a sound bank ("bank.json" in the bank's folder, next to its clips):
/// <c>{ "events": [ { "name": "Play_Click", "clips": ["click.wav"], "volume": 0.8 }, … ] }</c>.
/// An event's fields: "action" ("play", the default, or "stop" with "target"), "clips" (file names, or objects
/// with "file", "state" and "duration" — the length in seconds, required for clips the system does not decode),
/// "loop", "volume" (0..1), "attenuation" ({"min", "max"} distances), "volumeParameter" ({"name", "min", "max",
/// "default"}) and "stateGroup".
/// </summary>
public sealed class SoundBankDescription
{
    public const string FileName = "bank.json";

    public required string Name { get; init; }
    public required IReadOnlyList<AudioEventDescription> Events { get; init; }

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    public static SoundBankDescription Parse(string bankName, byte[] json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new AudioFormatException($"{bankName}/{FileName}: invalid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Error(bankName, "the description must be an object");
            if (root.TryGetProperty("name", out var n) && (n.ValueKind != JsonValueKind.String || n.GetString() != bankName))
                throw Error(bankName, $"\"name\" must be the folder's name '{bankName}'");
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Error(bankName, "needs an \"events\" array");
            var events = new List<AudioEventDescription>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in list.EnumerateArray())
            {
                var ev = ParseEvent(bankName, e);
                if (!names.Add(ev.Name)) throw Error(bankName, $"event '{ev.Name}' is listed twice");
                events.Add(ev);
            }
            return new SoundBankDescription { Name = bankName, Events = events };
        }
    }

    private static AudioEventDescription ParseEvent(string bank, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(bank, "every event must be an object");
        var name = String(e, "name");
        if (string.IsNullOrWhiteSpace(name)) throw Error(bank, "an event without a \"name\"");
        var action = String(e, "action") switch
        {
            null or "play" => AudioEventAction.Play,
            "stop" => AudioEventAction.Stop,
            var other => throw Error(bank, $"event '{name}': unknown action '{other}'"),
        };
        var clips = new List<AudioClipReference>();
        if (e.TryGetProperty("clips", out var c))
        {
            if (c.ValueKind != JsonValueKind.Array) throw Error(bank, $"event '{name}': \"clips\" must be an array");
            foreach (var item in c.EnumerateArray()) clips.Add(ParseClip(bank, name, item));
        }
        if (action == AudioEventAction.Play && clips.Count == 0) throw Error(bank, $"event '{name}' plays no clip");
        var volume = Number(e, "volume", 1f);
        if (volume is < 0f or > 1f) throw Error(bank, $"event '{name}': \"volume\" must be within 0..1");
        AudioAttenuation? attenuation = null;
        if (e.TryGetProperty("attenuation", out var a))
        {
            attenuation = new AudioAttenuation(Number(a, "min", 0f), Number(a, "max", 0f));
            if (attenuation.MinDistance < 0f || attenuation.MaxDistance <= attenuation.MinDistance)
                throw Error(bank, $"event '{name}': attenuation needs 0 <= min < max");
        }
        AudioParameterBinding? parameter = null;
        if (e.TryGetProperty("volumeParameter", out var p))
        {
            var pname = String(p, "name");
            var min = Number(p, "min", 0f);
            var max = Number(p, "max", 100f);
            if (string.IsNullOrEmpty(pname) || max == min) throw Error(bank, $"event '{name}': volumeParameter needs a name and min != max");
            parameter = new AudioParameterBinding(pname, min, max, Number(p, "default", max));
        }
        return new AudioEventDescription
        {
            Name = name,
            Action = action,
            Target = String(e, "target"),
            Clips = clips,
            Loop = e.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
            Volume = volume,
            Attenuation = attenuation,
            VolumeParameter = parameter,
            StateGroup = String(e, "stateGroup"),
        };
    }

    private static AudioClipReference ParseClip(string bank, string ev, JsonElement item)
    {
        string? file, state = null;
        double? duration = null;
        if (item.ValueKind == JsonValueKind.String) file = item.GetString();
        else if (item.ValueKind == JsonValueKind.Object)
        {
            file = String(item, "file");
            state = String(item, "state");
            if (item.TryGetProperty("duration", out var d))
            {
                if (d.ValueKind != JsonValueKind.Number || !(d.GetDouble() > 0) || !double.IsFinite(d.GetDouble()))
                    throw Error(bank, $"event '{ev}': a clip's \"duration\" must be a positive number of seconds");
                duration = d.GetDouble();
            }
        }
        else throw Error(bank, $"event '{ev}': a clip must be a file name or an object");
        if (!ContentPaths.IsSafeRelativePath(file)) throw Error(bank, $"event '{ev}': bad clip file '{file}'");
        return new AudioClipReference(file!.Replace('\\', '/'), state, duration);
    }

    private static string? String(JsonElement obj, string key)
        => obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static float Number(JsonElement obj, string key, float fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new AudioFormatException($"\"{key}\" must be a number");
        return v.GetSingle();
    }

    private static AudioFormatException Error(string bank, string what) => new($"{bank}/{FileName}: {what}");
}

/// <summary>A loaded bank: its description and its decoded clips by file name.</summary>
public sealed class SoundBank
{
    private readonly Dictionary<string, AudioEventDescription> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClipData> _clips = new(StringComparer.Ordinal);

    public SoundBank(SoundBankDescription description, IEnumerable<AudioClipData> clips)
    {
        Description = description;
        foreach (var e in description.Events) _events[e.Name] = e;
        foreach (var c in clips) _clips[c.Name] = c;
    }

    public string Name => Description.Name;
    public SoundBankDescription Description { get; }

    public bool TryGetEvent(string name, out AudioEventDescription description) => _events.TryGetValue(name, out description!);

    public AudioClipData Clip(string file) => _clips[file];

    /// <summary>The longest clip of a play event in seconds (0 for stop events).</summary>
    public double MaxDuration(AudioEventDescription e)
    {
        var max = 0.0;
        if (e.Action == AudioEventAction.Play)
            foreach (var c in e.Clips) max = Math.Max(max, _clips[c.File].DurationSeconds);
        return max;
    }
}

/// <summary>A bank that cannot be loaded, with the result code to report.</summary>
public sealed class AudioLoadException(AudioResult result, string message) : Exception(message)
{
    public AudioResult Result { get; } = result;
}

/// <summary>Finds and reads bank folders: "&lt;root&gt;/&lt;bank&gt;/bank.json" and the clips it names.</summary>
public static class SoundBankReader
{
    /// <summary>A bank name is one folder name: letters, digits, '_', '-' and '.', not starting with '.'.</summary>
    public static bool IsValidBankName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!char.IsLetterOrDigit(ch) && ch is not ('_' or '-' or '.')) return false;
        return true;
    }

    /// <summary>The folder of the bank in the first root that has it, or null.</summary>
    public static string? Locate(IReadOnlyList<string> roots, string name)
    {
        if (!IsValidBankName(name)) return null;
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            var folder = Path.Combine(root, name);
            if (File.Exists(Path.Combine(folder, SoundBankDescription.FileName))) return folder;
        }
        return null;
    }

    /// <summary>Reads the description and decodes the clips; throws <see cref="AudioLoadException"/>.</summary>
    public static SoundBank Read(string folder, string name)
    {
        byte[] json;
        try { json = File.ReadAllBytes(Path.Combine(folder, SoundBankDescription.FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioLoadException(AudioResult.BankNotFound, $"sound bank '{name}' cannot be read: {e.Message}");
        }
        try
        {
            var description = SoundBankDescription.Parse(name, json);
            var clips = new Dictionary<string, AudioClipData>(StringComparer.Ordinal);
            foreach (var e in description.Events)
                foreach (var c in e.Clips)
                    if (!clips.ContainsKey(c.File)) clips[c.File] = ReadClip(folder, name, c);
            return new SoundBank(description, clips.Values);
        }
        catch (AudioFormatException e)
        {
            throw new AudioLoadException(AudioResult.InvalidFile, e.Message);
        }
    }

    private static AudioClipData ReadClip(string folder, string bank, AudioClipReference clip)
    {
        if (!ContentPaths.TryResolveInside(folder, clip.File, out var path) || !File.Exists(path))
            throw new AudioFormatException($"{bank}: clip '{clip.File}' is missing");
        var ext = Path.GetExtension(clip.File).ToLowerInvariant();
        switch (ext)
        {
            case ".wav":
                if (clip.Duration is not null)
                    throw new AudioFormatException($"{bank}: clip '{clip.File}': a WAVE clip takes its length from the file, not from \"duration\"");
                byte[] bytes;
                try { bytes = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new AudioFormatException($"{bank}: clip '{clip.File}' cannot be read: {e.Message}");
                }
                return WavDecoder.Decode(clip.File, bytes);
            case ".ogg":
                // Not decoded: it plays as silence of the length the description gives.
                if (clip.Duration is not { } seconds) throw new AudioFormatException($"{bank}: clip '{clip.File}' needs a \"duration\"");
                return AudioClipData.Silent(clip.File, seconds);
            default:
                throw new AudioFormatException($"{bank}: clip '{clip.File}' is neither .wav nor .ogg");
        }
    }
}

/// <summary>
/// The bank information file "SoundbanksInfo.xml" that the game reads to know which bank holds an event, how long
/// the event lasts and whether it loops.
/// </summary>
public static class SoundBankInfoFile
{
    public const string FileName = "SoundbanksInfo.xml";

    public static string Write(IEnumerable<SoundBank> banks)
    {
        var stream = new MemoryStream();
        var settings = new XmlWriterSettings { Indent = true, IndentChars = "  ", Encoding = new UTF8Encoding(false) };
        using (var w = XmlWriter.Create(stream, settings))
        {
            w.WriteStartElement("SoundBanksInfo");
            w.WriteStartElement("SoundBanks");
            foreach (var bank in banks)
            {
                w.WriteStartElement("SoundBank");
                w.WriteElementString("ShortName", bank.Name);
                w.WriteElementString("Path", bank.Name + "/" + SoundBankDescription.FileName);
                w.WriteStartElement("IncludedEvents");
                foreach (var e in bank.Description.Events)
                {
                    w.WriteStartElement("Event");
                    w.WriteAttributeString("Name", e.Name);
                    if (e.Action == AudioEventAction.Play && e.Loop) w.WriteAttributeString("DurationType", "Infinite");
                    else
                    {
                        w.WriteAttributeString("DurationType", "OneShot");
                        w.WriteAttributeString("DurationMax", bank.MaxDuration(e).ToString("0.######", CultureInfo.InvariantCulture));
                    }
                    w.WriteEndElement();
                }
                w.WriteEndElement();
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteEndElement();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
