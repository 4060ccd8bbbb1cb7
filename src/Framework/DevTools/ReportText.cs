using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace GameFramework;

/// <summary>What an error report may carry off the device: secrets in the text masked, the account as a short digest.</summary>
public static partial class ReportText
{
    public const string Mask = "***";

    /// <summary>
    /// The text with secrets masked: the values of keys, tokens, passwords and signatures ("token=…", "password: …"),
    /// bearer tokens and the query part of web addresses.
    /// </summary>
    public static string MaskSecrets(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        text = Query().Replace(text, m => m.Groups[1].Value + "?" + Mask);
        text = Bearer().Replace(text, m => m.Groups[1].Value + " " + Mask);
        return Named().Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + m.Groups[3].Value + Mask);
    }

    /// <summary>A short digest of an account (8 hexadecimal digits of its SHA-256); empty for none.</summary>
    public static string AccountDigest(string? account)
        => string.IsNullOrEmpty(account) ? string.Empty : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(account)))[..8];

    /// <summary>The part of a web address a log line may show: scheme and host, never the path or query (a webhook's key lives there).</summary>
    public static string HostOnly(string? address)
        => Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Scheme + "://" + uri.Authority : "(an address that is not absolute)";

    [GeneratedRegex(@"(https?://[^\s?#]+)\?[^\s#]*", RegexOptions.IgnoreCase)]
    private static partial Regex Query();

    [GeneratedRegex(@"\b(bearer)\s+[A-Za-z0-9._~+/=-]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"\b((?:[A-Za-z]+[_-])?(?:key|token|secret|password|passwd|pwd|sign|signature|auth|authorization|ticket|session))\b(\s*[=:]\s*)(""?)(?!bearer\s)[^\s""&,;]+", RegexOptions.IgnoreCase)]
    private static partial Regex Named();
}
