using Engine.Scripting;

namespace Engine.Packages.Video;

/// <summary>
/// Where decoded media comes from: a file inside the application's folders, or an http/https address (a stream).
/// The decoder is given exactly one input argument, with its protocol fixed, so a name cannot turn into an
/// option, another protocol or a file outside the folders.
/// </summary>
internal readonly record struct VideoSource(string Input, bool IsStream, string Shown)
{
    public const string Operation = "VideoPlayer.Open";

    /// <summary>The protocols the decoder may use for this source (nested inputs such as playlists included).</summary>
    public string Protocols => IsStream ? "http,https,tcp,tls,crypto" : "file";

    public static bool TryCreate(string? location, out VideoSource source, out string error)
    {
        source = default;
        if (string.IsNullOrWhiteSpace(location))
        {
            error = "no media path";
            return false;
        }
        if (location.Contains("://", StringComparison.Ordinal))
        {
            if (Uri.TryCreate(location, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                && !string.IsNullOrEmpty(uri.Host))
            {
                source = new VideoSource(uri.AbsoluteUri, true, uri.AbsoluteUri);
                error = string.Empty;
                return true;
            }
            error = "only http and https addresses stream: " + location;
            return false;
        }
        var full = ScriptPaths.ForRead(location, Operation);
        if (full is null)
        {
            error = "media outside the application's folders: " + location;
            return false;
        }
        if (!File.Exists(full))
        {
            error = "media not found: " + location;
            return false;
        }
        source = new VideoSource("file:" + full, false, location);
        error = string.Empty;
        return true;
    }
}
