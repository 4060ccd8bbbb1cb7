using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameFramework;

/// <summary>
/// What the notice board and the banner strip share: reading the head of a reply ("code" and the list under
/// "data"), the integer sort keys, the order of entries and the limits on what the server may send.
/// </summary>
internal static class AnnounceReply
{
    /// <summary>The largest reply accepted, and the largest banner picture.</summary>
    public const long MaxReplyBytes = 1 << 20, MaxPictureBytes = 4 << 20;

    public const int TimeOut = 10;

    /// <summary>The refusal texts of one panel; {0} the request address, {1} the code.</summary>
    public sealed record Texts(string NotJson, string BadCode, string NoData, string NoList);

    /// <summary>The list under "data", or null after logging the refusal.</summary>
    public static JsonArray? ReadList(string? reply, string url, string listName, Texts texts)
    {
        JsonObject? root;
        try { root = string.IsNullOrEmpty(reply) ? null : JsonNode.Parse(reply) as JsonObject; }
        catch (JsonException) { root = null; }
        if (root is null || !root.ContainsKey("code")) return Refuse(texts.NotJson, url);
        var code = root["code"];
        if (!TryInt(code, out var value) || value != 1) return Refuse(texts.BadCode, url, code?.ToJsonString() ?? "null");
        if (root["data"] is not JsonObject data) return Refuse(texts.NoData, url);
        return data[listName] as JsonArray ?? Refuse(texts.NoList, url);
    }

    private static JsonArray? Refuse(string text, string url, string? code = null)
    {
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, text, url, code));
        return null;
    }

    /// <summary>The text of a value: a string as it stands, anything else in its JSON form; null for none.</summary>
    public static string? Text(JsonNode? node)
        => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node?.ToJsonString();

    /// <summary>The integer parse of a value's text; a missing or non-integer key is a reading fault.</summary>
    public static int SortKey(JsonNode? node, string name)
    {
        var text = Text(node);
        if (text is null) throw new FormatException(name + " 缺失");
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new FormatException(name + " 不是整数: " + text);
        return value;
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        var text = Text(node);
        return text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Sorts by key, highest first; equal keys keep their arrival order (a consistent, stable order).</summary>
    public static void SortDescending<T>(List<T> list, Func<T, int> key)
    {
        if (list.Count < 2) return;
        var ordered = list.Select((item, arrival) => (item, arrival)).OrderByDescending(p => key(p.item)).ThenBy(p => p.arrival)
            .Select(p => p.item).ToList();
        list.Clear();
        list.AddRange(ordered);
    }

    /// <summary>
    /// The request body's length for log lines: the body is built by the scripts and may carry an account or a
    /// token, so its text never reaches the log.
    /// </summary>
    public static string BodyForLog(string? body) => "(" + (body?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " chars)";
}
