using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Packages.Automation;

/// <summary>A method's handler: the request's parameters in, a value for the reply out (see <see cref="JsonReply"/>).</summary>
public delegate object? RpcHandler(IReadOnlyList<JsonElement> parameters);

/// <summary>A handler's refusal with a message for the client (wrong or missing parameters, an unknown entry).</summary>
public sealed class RpcException(string message) : Exception(message);

/// <summary>
/// JSON-RPC 2.0 over the automation frames: a request has "method", optional "params" (an array) and "id"; the
/// reply carries "jsonrpc" "2.0", the id (or null) and "result" or "error" {"code": 1, "message"}. The message
/// is the failure's own text; its stack goes to the local log only. When a token is set, a request must carry it
/// as a top-level "token" member, compared in constant time; otherwise nothing runs. Parameters of methods
/// registered as secret, and tokens, never reach the log.
/// </summary>
public sealed class JsonRpcDispatcher
{
    public const int ErrorCode = 1;

    private readonly Dictionary<string, (RpcHandler Handler, bool Secret)> _methods = new(StringComparer.Ordinal);
    private byte[]? _tokenHash;

    /// <summary>The shared token requests must carry (null or empty: none needed).</summary>
    public string? Token
    {
        set => _tokenHash = string.IsNullOrEmpty(value) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(value));
    }

    public void Register(string method, RpcHandler handler, bool secretParameters = false) => _methods[method] = (handler, secretParameters);

    public bool IsRegistered(string method) => _methods.ContainsKey(method);

    /// <summary>
    /// The reply text of one request text; null when the request has no "method" (no reply is due) or when its
    /// handler answers later through a <see cref="DeferredResult"/>, which then hands its reply to <paramref name="later"/>.
    /// </summary>
    public string? Handle(string message, Action<string>? later = null)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(message); }
        catch (JsonException)
        {
            Log.Warning("Automation request is not JSON; error reply");
            return JsonReply.Error(default, "the request is not JSON");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("method", out var methodElement))
            {
                Log.Info("ignore message without method");
                return null;
            }
            root.TryGetProperty("id", out var id);
            if (methodElement.ValueKind != JsonValueKind.String)
                return JsonReply.Error(id, "\"method\" is not a text");
            var method = methodElement.GetString()!;
            if (!TokenMatches(root))
            {
                Log.Warning($"Automation request '{method}' without the right token; refused");
                return JsonReply.Error(id, "the token is missing or wrong");
            }
            var parameters = new List<JsonElement>();
            if (root.TryGetProperty("params", out var p))
            {
                if (p.ValueKind == JsonValueKind.Array) foreach (var item in p.EnumerateArray()) parameters.Add(item);
                else if (p.ValueKind != JsonValueKind.Null) return JsonReply.Error(id, "\"params\" is not an array");
            }
            if (!_methods.TryGetValue(method, out var entry))
            {
                Log.Warning($"Automation method '{method}' is not registered");
                return JsonReply.Error(id, $"method '{method}' is not registered");
            }
            Log.Info(entry.Secret ? $"Automation {method} (parameters not logged)" : $"Automation {method} {p.GetRawTextOrEmpty()}");
            try
            {
                var result = entry.Handler(parameters);
                if (result is not DeferredResult deferred) return JsonReply.Result(id, result);
                deferred.Bind(id.ValueKind == JsonValueKind.Undefined ? default : id.Clone(), later);
                return null;
            }
            catch (RpcException e)
            {
                Log.Warning($"Automation {method}: {e.Message}");
                return JsonReply.Error(id, e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
                return JsonReply.Error(id, MessageOnly(e.Message));
            }
        }
    }

    // A script error's text carries its traceback; that stays in the local log with the rest of the stack.
    private static string MessageOnly(string message)
    {
        var traceback = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return traceback < 0 ? message : message[..traceback];
    }

    private bool TokenMatches(JsonElement root)
    {
        if (_tokenHash is null) return true;
        var given = root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _tokenHash);
    }
}

internal static class JsonElementText
{
    public static string GetRawTextOrEmpty(this JsonElement element) => element.ValueKind == JsonValueKind.Undefined ? "[]" : element.GetRawText();
}

/// <summary>A result that comes after the frame's drain (a screenshot once the frame is drawn).</summary>
public sealed class DeferredResult
{
    private JsonElement _id;
    private Action<string>? _reply;

    internal void Bind(JsonElement id, Action<string>? reply)
    {
        _id = id;
        _reply = reply;
    }

    public void Complete(object? value) => _reply?.Invoke(JsonReply.Result(_id, value));

    public void Fail(string message) => _reply?.Invoke(JsonReply.Error(_id, message));
}
