/*
 * Serves published files and the version query, with injected faults bending either answer at
 * fixed points. A file request is validated, takes at most one fault, loads the whole file into
 * memory, cuts the requested range out of it and then sends the result. The order matters: a fault
 * applied before the cut changes the file, one applied after it changes only the body, and one
 * applied while sending breaks the delivery but not the headers. The query builds a complete reply
 * and then removes or replaces parts of it. Both public handlers log the status their private
 * method returns, where 0 means the client left during an injected delay.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace ContentServer;

/// <summary>The two kinds of answer: a file of a published version, and the version query.</summary>
internal sealed class Answers(ContentServerHost host)
{
    private ContentServerOptions Options => host.Options;

    // ---------- files ----------

    public async Task FileAsync(HttpContext context, string prefix, string version, string? path)
    {
        // The catch-all route value is null when nothing follows the version, so it is turned into
        // an empty path.
        var status = await ServeFileAsync(context, prefix, version, path ?? string.Empty).ConfigureAwait(false);
        host.Log(context, status);
    }

    private async Task<int> ServeFileAsync(HttpContext context, string prefix, string version, string path)
    {
        var response = context.Response;
        var abort = context.RequestAborted;
        // Never trust a request path: the version is one plain folder name and the file stays inside it.
        if (!Options.Prefixes.Contains(prefix) || !PublishedFiles.TryParseVersion(version, out _)
            || !ContentPaths.TryResolveInside(Path.Combine(Options.Root, version), path, out var full) || !File.Exists(full))
            return Status(response, StatusCodes.Status404NotFound);

        // Taken after the 404 checks, so a request for a missing file does not use up a counted
        // fault.
        var fault = host.Faults.TakeFile(prefix, path);
        // Only the kinds that end the answer early or delay it are handled here; the others take
        // effect further down.
        switch (fault?.Kind)
        {
            case FaultKind.NotFound: return Status(response, StatusCodes.Status404NotFound);
            // A status below 500 is replaced: 503 is sent as 503, but an unset 0 or a 404 becomes
            // 500.
            case FaultKind.ServerError: return Status(response, fault.Status >= 500 ? fault.Status : StatusCodes.Status500InternalServerError);
            case FaultKind.Stall:
                try { await Task.Delay(fault.DelayMs, abort).ConfigureAwait(false); }
                catch (OperationCanceledException) { return 0; }
                break;
        }

        var bytes = await File.ReadAllBytesAsync(ChangedSource(fault, version, path, full), abort).ConfigureAwait(false);
        // Changed before the range is cut, so the altered byte has a fixed place in the file:
        // index 5 of 10 bytes, whichever range is asked for. XOR with a non-zero value always
        // changes the byte.
        if (fault?.Kind == FaultKind.TamperedList && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
        var length = bytes.LongLength;
        response.Headers.AcceptRanges = "bytes";

        if (fault?.Kind == FaultKind.RangeNotSatisfiable)
        {
            response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            return Status(response, StatusCodes.Status416RangeNotSatisfiable);
        }
        // Defaults to the whole file. For an empty file end is -1, which makes the slice length
        // below 0.
        long start = 0, end = length - 1;
        var status = StatusCodes.Status200OK;
        if (TryParseRange(context.Request.Headers.Range.ToString(), out var from, out var to) && fault?.Kind != FaultKind.IgnoreRange)
        {
            // With 100 bytes the last valid start is 99, so "bytes=100-" gets 416. An empty file
            // answers every parsed range this way.
            if (from >= length)
            {
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                return Status(response, StatusCodes.Status416RangeNotSatisfiable);
            }
            // The length is at least 1 here, because from is not negative and lies below it, so
            // the clamp's bounds are valid. Content-Range below reports this shifted start, not
            // the one asked for.
            start = fault?.Kind == FaultKind.WrongOffset ? Math.Clamp(fault.Bytes, 0, length - 1) : from;
            // A to of -1 means an open end. With 100 bytes, "bytes=10-19" gives 10 to 19, while
            // "bytes=90-500" and "bytes=90-" both give 90 to 99.
            end = to >= 0 ? Math.Min(to, length - 1) : length - 1;
            // Happens when the asked end lies before the start, as in "bytes=50-40", or when a
            // shifted start has passed it; the slice then runs to the end of the file.
            if (end < start) end = length - 1;
            status = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{length}");
        }
        // Both ends are inclusive, hence the + 1: 10 to 19 is 10 bytes.
        var body = bytes.AsMemory((int)start, (int)(end - start + 1));
        // Unlike the tampered list, this changes the middle of the slice being sent, so the
        // position moves with the range. The length stays right.
        if (fault?.Kind == FaultKind.WrongBytes && body.Length > 0)
        {
            var changed = body.ToArray();
            changed[changed.Length / 2] ^= 0xFF;
            body = changed;
        }
        // Shortened before ContentLength is set, so the client sees a complete answer.
        // Content-Range, if present, still describes the longer slice.
        if (fault?.Kind == FaultKind.Truncate) body = body[..(int)Math.Clamp(fault.Bytes, 0, body.Length)];

        response.StatusCode = status;
        response.ContentType = "application/octet-stream";
        response.ContentLength = body.Length;
        try
        {
            switch (fault?.Kind)
            {
                case FaultKind.Cut:
                    // ContentLength already promises the full body. The flush must come before the
                    // close, or the partial bytes might never leave the server.
                    await response.Body.WriteAsync(body[..(int)Math.Clamp(fault.Bytes, 0, body.Length)], abort).ConfigureAwait(false);
                    await response.Body.FlushAsync(abort).ConfigureAwait(false);
                    await CloseEarlyAsync(context).ConfigureAwait(false);
                    break;
                case FaultKind.Trickle:
                    // At least 1, or the loop would never advance.
                    var chunk = (int)Math.Max(1, fault.Bytes);
                    await response.StartAsync(abort).ConfigureAwait(false);
                    // A 25-byte body in chunks of 10 goes out as 10, 10 and 5, with a pause after
                    // the first two only.
                    for (var offset = 0; offset < body.Length; offset += chunk)
                    {
                        await response.Body.WriteAsync(body.Slice(offset, Math.Min(chunk, body.Length - offset)), abort).ConfigureAwait(false);
                        await response.Body.FlushAsync(abort).ConfigureAwait(false);
                        if (offset + chunk < body.Length) await Task.Delay(fault.IntervalMs, abort).ConfigureAwait(false);
                    }
                    break;
                default:
                    await response.Body.WriteAsync(body, abort).ConfigureAwait(false);
                    break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away; the log still names the status that was sent.
        }
        return status;
    }

    // Ends the connection after what was sent: a clean close (the client reads every byte sent, then an early
    // end), then, once the client has let go or after a while, an abort so the server does not finish the body.
    // A flush only hands the bytes to the transport, so the close waits a moment for them to reach the socket;
    // a close before any byte arrived would make the client send the request again.
    private static async Task CloseEarlyAsync(HttpContext context)
    {
        // Null when the connection offers no socket; then only the abort below runs.
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is not null)
        {
            try
            {
                await Task.Delay(100, context.RequestAborted).ConfigureAwait(false);
                // Closes the sending side only, so the client reads what was sent and then meets
                // the end of the stream.
                socket.Shutdown(SocketShutdown.Send);
                // Ends early when the client disconnects. That cancellation is swallowed so that
                // Abort is still reached.
                await Task.Delay(2000, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
        context.Abort();
    }

    // A wrong list answers with the same file of another version, when that exists.
    private string ChangedSource(Fault? fault, string version, string path, string full)
    {
        // Falls back to the requested file when the other version is unset, the same, badly named
        // or lacks the path. The other version passes the same checks as the requested one.
        if (fault?.Kind != FaultKind.WrongList || string.IsNullOrEmpty(fault.Version) || fault.Version == version) return full;
        return PublishedFiles.TryParseVersion(fault.Version, out _)
               && ContentPaths.TryResolveInside(Path.Combine(Options.Root, fault.Version), path, out var other) && File.Exists(other)
            ? other
            : full;
    }

    /// <summary>"bytes=N-" or "bytes=N-M" (one range); anything else is no range.</summary>
    internal static bool TryParseRange(string? header, out long from, out long to)
    {
        // When the result is false, the out values carry no meaning and the caller sends the whole
        // file with 200.
        from = 0;
        to = -1;
        if (string.IsNullOrEmpty(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = header[6..].Trim();
        if (spec.Contains(',')) return false;
        var dash = spec.IndexOf('-');
        // Refuses a missing dash and also the suffix form: "bytes=-500" has its dash at 0.
        if (dash <= 0) return false;
        // Digits only, so signs and inner spaces fail, as does a number too large for a long.
        if (!long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        var tail = spec[(dash + 1)..];
        // "10-19" gives 10 and 19; "10-" has an empty tail and keeps to at -1; "10-x" is no range.
        if (tail.Length > 0 && !long.TryParse(tail, NumberStyles.None, CultureInfo.InvariantCulture, out to)) return false;
        return true;
    }

    private static int Status(HttpResponse response, int status)
    {
        response.StatusCode = status;
        return status;
    }

    // ---------- the version query ----------

    public async Task QueryAsync(HttpContext context)
    {
        var status = await AnswerQueryAsync(context).ConfigureAwait(false);
        host.Log(context, status);
    }

    private async Task<int> AnswerQueryAsync(HttpContext context)
    {
        // Every query takes the first query fault still in force, whatever its Prefix or Path.
        var fault = host.Faults.TakeQuery();
        var response = context.Response;
        if (fault?.Kind == FaultKind.QueryLate)
        {
            try { await Task.Delay(fault.DelayMs, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return 0; }
        }
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        // These three kinds replace the whole body, yet the status stays 200 and the type JSON, so
        // the client has to notice from the content. The remaining kinds go through Reply.
        var text = fault?.Kind switch
        {
            FaultKind.QueryEmpty => string.Empty,
            FaultKind.QueryNotJson => "<html><body>not here</body></html>",
            FaultKind.QueryRaw => fault.Field ?? string.Empty,
            _ => Reply(fault).ToJsonString(),
        };
        try { await response.WriteAsync(text, Encoding.UTF8, context.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
        return StatusCodes.Status200OK;
    }

    /// <summary>The query's reply: templates pointing at this server under each prefix, the version and switches.</summary>
    internal JsonObject Reply(Fault? fault)
    {
        var hotUrls = new JsonArray();
        foreach (var prefix in Options.Prefixes) hotUrls.Add(host.Template(prefix));
        // Looked up for each query, so without a configured version a newly published one is
        // picked up while running. The last listed version is used, or an empty string when there
        // is none.
        var version = Options.Version ?? PublishedFiles.PublishedVersions(Options.Root).LastOrDefault() ?? string.Empty;
        var data = new JsonObject
        {
            ["res_ver"] = version,
            ["branch_dir"] = Options.BranchDir,
            ["hotfix_type"] = Options.HotfixType,
            ["is_review"] = "0",
            ["video_path"] = string.Empty,
            ["video_name"] = string.Empty,
            ["video_ver"] = string.Empty,
        };
        var configInfo = new JsonObject { ["hot_url"] = hotUrls, ["puffer_url"] = string.Empty, ["data"] = data };
        var outer = new JsonObject { ["config_info"] = configInfo };
        // The normal code is 1. A code fault uses its Status, or 2 when that is 0.
        var reply = new JsonObject { ["code"] = fault?.Kind == FaultKind.QueryCode ? (fault.Status != 0 ? fault.Status : 2) : 1, ["data"] = outer };
        // The nodes are already attached to the reply, so removing from them edits it in place.
        // "data" drops the outer object and "config_info.data" the inner one; an unlisted field
        // leaves the reply whole.
        if (fault?.Kind == FaultKind.QueryMissingField)
        {
            switch (fault.Field)
            {
                case "data": reply.Remove("data"); break;
                case "config_info": outer.Remove("config_info"); break;
                case "hot_url": configInfo.Remove("hot_url"); break;
                case "puffer_url": configInfo.Remove("puffer_url"); break;
                case "config_info.data": configInfo.Remove("data"); break;
                case "res_ver" or "branch_dir" or "hotfix_type": data.Remove(fault.Field); break;
            }
        }
        return reply;
    }
}
