using System.Text;
using Engine.Assets;
using Engine.Storage;

namespace GameFramework;

/// <summary>
/// Reads and writes the hot update's list files in their protected form (<see cref="ProtectedForm"/>: the text
/// XOR a 13-character key, then a CRC-8 byte). A changed byte anywhere reads as tampered. This catches damage
/// and casual edits, not an attacker. The key is the setting <see cref="ProtectedForm.KeySettingName"/>, shared
/// with the content builder; without it protected files are refused with an error line. The key is never logged.
/// <para>
/// isTamper: 0 nothing seen, 1 checksum mismatch, -1 file absent (<see cref="ReadEncrypt"/> only). File-system
/// failures end in an error line and a neutral result; writes go through a temporary file and a rename.
/// </para>
/// </summary>
public class FileEncrypt : Singleton<FileEncrypt>
{
    private string? m_SecretKey;

    public override void Init()
    {
        m_SecretKey = ProtectedForm.KeyFromSetting();
        if (m_SecretKey is null && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ProtectedForm.KeySettingName)))
            LogUtil.LogError($"FileEncrypt: {ProtectedForm.KeySettingName} 需要{ProtectedForm.KeyLength}个可打印ASCII字符，已忽略");
    }

    /// <summary>Whether a key is configured.</summary>
    public bool HasSecretKey => m_SecretKey is not null;

    /// <summary>Replaces the key (the host's setting); an invalid key leaves none, with an error line.</summary>
    public void SetSecretKey(string? key)
    {
        if (key is not null && !ProtectedForm.IsValidKey(key))
        {
            LogUtil.LogError($"FileEncrypt: 密钥需要{ProtectedForm.KeyLength}个可打印ASCII字符");
            key = null;
        }
        m_SecretKey = key;
    }

    /// <summary>The text of a protected file, or null.</summary>
    public string? ReadEncrypt(string filePath, out int isTamper)
    {
        isTamper = 0;
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            isTamper = -1;
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("ReadEncrypt 无法读取文件:" + filePath);
            return null;
        }
        if (bytes.Length == 0) return null;
        if (!KeyOr("ReadEncrypt", filePath, out var key)) return null;
        if (ProtectedForm.TryDecode(bytes, key, out var text)) return text;
        isTamper = 1;
        LogUtil.LogError("ReadEncrypt 文件校验失败:" + filePath);
        return null;
    }

    /// <summary>The text of a protected file of the install area (a path or a packed "jar:" address), or null.</summary>
    public string? ReadStreamingAssetsEncrypt(string filePath, out int isTamper)
    {
        isTamper = 0;
        var bytes = LoaderHelper.SyncLoadFileCombineUrl(filePath);
        if (bytes is null)
        {
            LogUtil.LogError("ReadStreamingAssetsEncrypt 无法读取文件:" + filePath);
            return null;
        }
        if (bytes.Length == 0)
        {
            LogUtil.LogError("ReadStreamingAssetsEncrypt 文件长度为0:" + filePath);
            return null;
        }
        if (!KeyOr("ReadStreamingAssetsEncrypt", filePath, out var key)) return null;
        if (ProtectedForm.TryDecode(bytes, key, out var text)) return text;
        isTamper = 1;
        LogUtil.LogError("ReadStreamingAssetsEncrypt 文件长度被篡改:" + filePath);
        return null;
    }

    /// <summary>Replaces the file with the protected form of the text (an empty file for an empty text).</summary>
    public bool WriteEncrypt(string filePath, string? content)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        byte[] stored;
        if (string.IsNullOrEmpty(content)) stored = [];
        else if (KeyOr("WriteEncrypt", filePath, out var key)) stored = ProtectedForm.Encode(content, key);
        else return false;
        try
        {
            AtomicFile.WriteAllBytes(filePath, stored);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogUtil.LogError("WriteEncrypt 无法写入文件:" + filePath + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Appends to the stored text: a missing or empty file gets the appended text alone; a tampered file is left
    /// as it is (isTamper 1) and nothing is written.
    /// </summary>
    public bool WriteEncryptAppend(string filePath, string? appendContent, out int isTamper)
    {
        isTamper = 0;
        if (string.IsNullOrEmpty(filePath)) return false;
        var text = appendContent;
        if (File.Exists(filePath))
        {
            var old = ReadEncrypt(filePath, out isTamper);
            if (isTamper == 1)
            {
                LogUtil.Log("数据已经被篡改,追加写入失败,文件:" + filePath);
                return false;
            }
            if (old is null && !IsEmptyFile(filePath)) return false; // unreadable, already logged
            text = old + appendContent;
        }
        return WriteEncrypt(filePath, text);
    }

    /// <summary>Applies the key to every byte, or to all but the last one when <paramref name="value"/> is false.</summary>
    public void XOR(byte[]? dataBytes, string? secretKey, bool value)
    {
        if (dataBytes is null || dataBytes.Length == 0 || string.IsNullOrEmpty(secretKey)) return;
        var count = value ? dataBytes.Length : dataBytes.Length - 1;
        ProtectedForm.Xor(dataBytes.AsSpan(0, count), Encoding.UTF8.GetBytes(secretKey));
    }

    private bool KeyOr(string operation, string path, out string key)
    {
        key = m_SecretKey ?? string.Empty;
        if (m_SecretKey is not null) return true;
        LogUtil.LogError($"{operation} 未配置列表文件密钥({ProtectedForm.KeySettingName})，拒绝处理:{path}");
        return false;
    }

    private static bool IsEmptyFile(string path)
    {
        try { return new FileInfo(path).Length == 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
