/*
 * Builds the JSON-RPC reply texts that JsonRpcDispatcher.Handle returns and DeferredResult sends
 * later. Result and Error each pass a callback to Write, which lays down the shared envelope and
 * lets the callback add its one member. WriteValue recurses through nested dictionaries and lists.
 * No state is kept between calls.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Packages.Automation;

/// <summary>
/// Writes reply texts. A result may be null, a flag, a number, a text, a JSON element or node, a dictionary of
/// texts to values, or a list of values.
/// </summary>
public static class JsonReply
{
    /// <summary>
    /// The relaxed encoder leaves characters such as &lt;, &amp; and non-ASCII letters unescaped,
    /// so a reply is plain JSON and not fit for pasting into HTML.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Result(JsonElement id, object? result) => Write(id, w =>
    {
        w.WritePropertyName("result");
        WriteValue(w, result);
    });

    public static string Error(JsonElement id, string message) => Write(id, w =>
    {
        w.WriteStartObject("error");
        w.WriteNumber("code", JsonRpcDispatcher.ErrorCode);
        w.WriteString("message", message);
        w.WriteEndObject();
    });

    private static string Write(JsonElement id, Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed, which flushes it, before the stream is read
        // below.
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            w.WriteString("jsonrpc", "2.0");
            w.WritePropertyName("id");
            // A default element, passed when the request had no id or was not JSON, would throw in
            // WriteTo, so it becomes null.
            if (id.ValueKind == JsonValueKind.Undefined) w.WriteNullValue();
            else id.WriteTo(w);
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // Order matters: string, JsonNode objects and arrays, and dictionaries are also
        // enumerable, so they must be matched before IEnumerable.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            // NaN and infinity have no JSON form and throw here; inside Handle that becomes an
            // error reply.
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case JsonElement e: e.WriteTo(w); break;
            case JsonNode n: n.WriteTo(w); break;
            case IJsonWritable j: j.WriteTo(w); break;
            case IDictionary dictionary:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Types without a case, such as decimal or an enum, go out as quoted text: 1.5m gives
            // "1.5" in any culture.
            default: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>A parameter's text form: a text as it is, anything else as its JSON literal (false, 5, 5.0).</summary>
    public static string TextForm(JsonElement element) => element.ValueKind == JsonValueKind.String ? element.GetString()! : element.GetRawText();
}

/// <summary>A value that writes itself into a reply.</summary>
public interface IJsonWritable
{
    /// <summary>
    /// Must write exactly one complete value, since the writer may stand just after a property
    /// name.
    /// </summary>
    void WriteTo(Utf8JsonWriter writer);
}
