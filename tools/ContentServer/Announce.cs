/*
 * Answers the notice, banner and picture requests out of the folder in AnnounceRoot, reading the
 * fixture afresh for each request. The two public handlers are thin: each awaits a private method
 * that writes the response and returns its status, then logs that status. A fault is taken from
 * the host's plan only once the fixture is known to exist, so a 404 for a missing file spends no
 * use. JSON replies are parsed and altered in memory by Change before they are sent; pictures go
 * out as raw bytes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>
/// The operators' notices and banners from the fixture folder: "POST /announce/login" answers "login.json",
/// "POST /announce/hot" answers "hot.json" with each relative picture address made an address of this server,
/// and "GET /announce/pictures/{name}" serves the pictures (file faults with the prefix "announce" apply).
/// </summary>
internal sealed class Announce(ContentServerHost host)
{
    /// <summary>
    /// Login and Hot serve three purposes: the route's kind, the file name before ".json", and the
    /// path an announce fault is matched on.
    /// </summary>
    public const string Login = "login", Hot = "hot", PicturesFolder = "pictures";

    public async Task ReplyAsync(HttpContext context, string kind)
    {
        var status = await AnswerAsync(context, kind).ConfigureAwait(false);
        host.Log(context, status);
    }

    public async Task PictureAsync(HttpContext context, string name)
    {
        var status = await ServePictureAsync(context, name).ConfigureAwait(false);
        host.Log(context, status);
    }

    private async Task<int> AnswerAsync(HttpContext context, string kind)
    {
        var response = context.Response;
        var root = host.Options.AnnounceRoot;
        // The kind is checked against the two constants before it becomes part of a path, so no
        // other file name can be asked for.
        if (root is null || kind is not (Login or Hot) || !File.Exists(Path.Combine(root, kind + ".json")))
            return Status(response, StatusCodes.Status404NotFound);
        var fault = host.Faults.TakeAnnounce(kind);
        if (fault?.Kind == FaultKind.AnnounceSlow)
        {
            // Zero means the client left during the wait and no status was sent; it goes to the
            // log as 0.
            try { await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return 0; }
        }
        if (fault?.Kind == FaultKind.AnnounceFail) return Status(response, StatusCodes.Status500InternalServerError);

        JsonNode? reply;
        // A fixture that is not valid JSON gives 500. One holding just the literal null parses to
        // a null node, skips Change and is sent as "null".
        try { reply = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(root, kind + ".json"), context.RequestAborted).ConfigureAwait(false)); }
        catch (JsonException) { return Status(response, StatusCodes.Status500InternalServerError); }
        if (reply is JsonObject replyObject) Change(replyObject, kind, fault);

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        try { await response.WriteAsync(reply?.ToJsonString() ?? "null", Encoding.UTF8, context.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        return StatusCodes.Status200OK;
    }

    private void Change(JsonObject reply, string kind, Fault? fault)
    {
        var listName = kind == Login ? "list" : "detail";
        var data = reply["data"] as JsonObject;
        var list = data?[listName] as JsonArray;
        // Only banner entries are rewritten, and only string addresses without "://": "a.png"
        // becomes BaseUrl + "/announce/pictures/a.png", while a full address stays as it is.
        if (kind == Hot && list is not null)
        {
            foreach (var entry in list.OfType<JsonObject>())
                if (entry["url"]?.GetValueKind() == JsonValueKind.String && entry["url"]!.GetValue<string>() is var url
                    && !url.Contains("://", StringComparison.Ordinal))
                    entry["url"] = host.PictureUrl(url);
        }
        // The slow and fail kinds were dealt with before the file was read; these three edit the
        // parsed reply.
        switch (fault?.Kind)
        {
            case FaultKind.AnnounceCode: reply["code"] = fault.Status != 0 ? fault.Status : 2; break;
            case FaultKind.AnnounceNoList: data?.Remove(listName); break;
            // Bytes is used here as a list index. Outside 0 to Count - 1 the reply goes out
            // unchanged, though the fault's use is already spent.
            case FaultKind.AnnounceBadSort when list is not null && fault.Bytes >= 0 && fault.Bytes < list.Count:
                if (list[(int)fault.Bytes] is JsonObject bad) bad[kind == Login ? "sort" : "z_index"] = "不是数字";
                break;
        }
    }

    private async Task<int> ServePictureAsync(HttpContext context, string name)
    {
        var response = context.Response;
        var root = host.Options.AnnounceRoot;
        if (root is null || !ContentPaths.TryResolveInside(Path.Combine(root, PicturesFolder), name, out var full) || !File.Exists(full))
            return Status(response, StatusCodes.Status404NotFound);
        // Matches file faults by prefix "announce" and a path such as "pictures/a.png". Kinds the
        // switch does not name still spend a use, and the picture is then served normally.
        var fault = host.Faults.TakeFile("announce", PicturesFolder + "/" + name);
        switch (fault?.Kind)
        {
            case FaultKind.NotFound: return Status(response, StatusCodes.Status404NotFound);
            case FaultKind.ServerError: return Status(response, fault.Status >= 500 ? fault.Status : StatusCodes.Status500InternalServerError);
            case FaultKind.Stall:
                try { await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return 0; }
                break;
        }
        var bytes = await File.ReadAllBytesAsync(full, context.RequestAborted).ConfigureAwait(false);
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = Path.GetExtension(full).ToLowerInvariant() switch
        {
            ".jpg" or ".jpeg" => "image/jpeg",
            _ => "image/png",
        };
        response.ContentLength = bytes.Length;
        try { await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        return StatusCodes.Status200OK;
    }

    private static int Status(HttpResponse response, int status)
    {
        response.StatusCode = status;
        return status;
    }
}
