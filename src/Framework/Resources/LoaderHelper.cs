using System.Collections;
using System.Diagnostics;
using Engine.Scripting;

namespace GameFramework;

/// <summary>The result of a local file read: the bytes, or the error text. Disposed right after its callback returns.</summary>
[ScriptBound]
public sealed class LocalFileRequest : IDisposable
{
    internal LocalFileRequest(string url, byte[]? data, string? error)
    {
        this.url = url;
        this.data = data;
        this.error = error;
    }

    public string url { get; }
    public byte[]? data { get; private set; }
    public string? error { get; }
    public bool isDisposed { get; private set; }

    public void Dispose()
    {
        data = null;
        isDisposed = true;
    }
}

/// <summary>
/// Reads local files, installed or persistent, by file address: blocking, or completing in a later frame.
/// Addresses are "file:///" + path; other schemes are refused (only local files are read here).
/// </summary>
[ScriptBound]
public static class LoaderHelper
{
    public const string FileScheme = "file:///";
    public const string JarScheme = "jar:";
    public const int DefaultTimeOut = 30;

    /// <summary>Reads a path (or a "jar:" address, used as it is) and gives its bytes, or none.</summary>
    public static byte[]? SyncLoadFileCombineUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        return SyncLoadFile(ToUrl(url), 0);
    }

    public static byte[]? SyncLoadFile(string url, int timeOut)
    {
        var (data, error) = Read(url);
        if (error is null) return data;
        LogUtil.Log(url + "  Error SyncLoadFile : " + error);
        return null;
    }

    /// <summary>Reads a path in a later frame; an empty address calls back at once with an error.</summary>
    public static void AsyncLoadFileCombineUrl(string? url, Action<LocalFileRequest?, string?>? callback, int timeOut = 0)
    {
        if (string.IsNullOrEmpty(url))
        {
            callback?.Invoke(null, "error:url is null or empty");
            return;
        }
        AsyncLoadFile(ToUrl(url), callback, timeOut);
    }

    public static void AsyncLoadFile(string url, Action<LocalFileRequest?, string?>? callback, int timeOut = 0)
        => ResourceTasks.Run(AsyncLoop(url, callback, timeOut));

    /// <summary>The frame-stepped read: checks each frame whether the read has finished or timed out.</summary>
    public static IEnumerator AsyncLoop(string uri, Action<LocalFileRequest?, string?>? callback, int timeOut)
    {
        var seconds = timeOut <= 0 ? DefaultTimeOut : timeOut;
        var started = Stopwatch.GetTimestamp();
        var read = Task.Run(() => Read(uri));
        while (!read.IsCompleted)
        {
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > seconds)
            {
                callback?.Invoke(null, "Request timeout");
                yield break;
            }
            yield return null;
        }
        var (data, error) = read.Result;
        if (error is not null)
        {
            callback?.Invoke(null, error);
            yield break;
        }
        var request = new LocalFileRequest(uri, data, null);
        try { callback?.Invoke(request, null); }
        finally { request.Dispose(); }
    }

    /// <summary>Swaps byte i with byte length − 1 − i for the first <paramref name="swapLen"/> bytes, in place.</summary>
    public static byte[]? SwapHeadTailBytes(byte[]? srcBytes, int swapLen)
    {
        if (srcBytes is null) return null;
        if (swapLen > srcBytes.Length / 2) return srcBytes;
        for (var i = 0; i < swapLen; i++)
            (srcBytes[i], srcBytes[srcBytes.Length - 1 - i]) = (srcBytes[srcBytes.Length - 1 - i], srcBytes[i]);
        return srcBytes;
    }

    internal static string ToUrl(string path)
        => path.StartsWith(JarScheme, StringComparison.Ordinal) ? path : PathUtil.CombinePath(FileScheme, path);

    /// <summary>The local path of a file address, or none for any other address.</summary>
    internal static string? ToLocalPath(string url)
    {
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url[FileScheme.Length..];
        // "file:///C:/x" names a drive path; "file:///tmp/x" the rooted path "/tmp/x".
        if (rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0])) return rest;
        return "/" + rest;
    }

    // Local reads do not hang the way network requests do; the time-out bounds the asynchronous wait only.
    private static (byte[]? Data, string? Error) Read(string url)
    {
        var path = ToLocalPath(url);
        if (path is null) return (null, "unsupported address (only local files are read): " + url);
        try
        {
            return (File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }
}
