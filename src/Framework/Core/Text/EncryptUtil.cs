namespace GameFramework;

/// <summary>
/// A repeating-key XOR over UTF-16 code units (obfuscation, not protection). The default key is a setting:
/// the environment variable <see cref="KeySettingName"/>, read when the class is first used; there is no
/// key in the code. An empty key is refused.
/// </summary>
public static class EncryptUtil
{
    public const string KeySettingName = "GAME_ENCRYPT_KEY";

    /// <summary>The default key for callers of <see cref="Encrypt"/> and <see cref="Decrypt"/>; empty when not configured.</summary>
    public static string KEY { get; set; } = Environment.GetEnvironmentVariable(KeySettingName) ?? string.Empty;

    /// <summary>A copy of the content's code units, each XOR the key unit at the same position modulo the key length.</summary>
    public static char[] Encrypt(string? content, string? secretKey)
    {
        if (string.IsNullOrEmpty(secretKey))
        {
            LogUtil.LogError("EncryptUtil.Encrypt 密钥为空");
            return [];
        }
        if (string.IsNullOrEmpty(content)) return [];
        var data = content.ToCharArray();
        Xor(data, secretKey);
        return data;
    }

    /// <summary>The XOR undone on a copy; the caller's array is left as it was.</summary>
    public static string Decrypt(char[]? data, string? secretKey)
    {
        if (string.IsNullOrEmpty(secretKey))
        {
            LogUtil.LogError("EncryptUtil.Decrypt 密钥为空");
            return string.Empty;
        }
        if (data is null || data.Length == 0) return string.Empty;
        var copy = (char[])data.Clone();
        Xor(copy, secretKey);
        return new string(copy);
    }

    private static void Xor(char[] data, string key)
    {
        for (var i = 0; i < data.Length; i++) data[i] = (char)(data[i] ^ key[i % key.Length]);
    }
}
