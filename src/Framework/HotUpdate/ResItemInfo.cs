using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// One line of the resource list: a downloadable file with its digest, size, path, versions and sub-packages,
/// and the paths built from it. A value: every reader gets its own copy, so the path caches serve only the
/// copy in hand. The path comes from the server; the list reader refuses unsafe ones (<see cref="HotfixPaths"/>),
/// and the path builders here check again, for records made elsewhere.
/// </summary>
[ScriptBound]
public struct ResItemInfo
{
    public string m_Md5;
    public long m_Size;
    public string m_EncryptPath;
    public string m_VerStr;
    public string? m_SubStr;
    public string? m_SubVerStr;
    public string? m_TempDirPath;
    public string? m_TempPath;
    public string? m_PersistentPath;
    public ResVersion m_Ver;
    public ResVersion m_SubVer;
    public HashSet<int>? m_SubHashSet;

    public ResItemInfo(string md5, long size, string path, string verStr, string? subStr, string? subVerStr)
    {
        m_Md5 = md5;
        m_Size = size;
        m_EncryptPath = path;
        m_VerStr = verStr;
        m_SubStr = subStr;
        m_SubVerStr = subVerStr;
        m_TempDirPath = null;
        m_TempPath = null;
        m_PersistentPath = null;
        m_Ver = new ResVersion(verStr, HotfixMgr.VERSION_SEPARATOR);
        m_SubVer = new ResVersion(subVerStr, HotfixMgr.VERSION_SEPARATOR);
        m_SubHashSet = null;
        if (!string.IsNullOrEmpty(subStr))
        {
            m_SubHashSet = [];
            foreach (var piece in StringUtil.Split(subStr, HotfixMgr.SUB_INFO_SEPARATOR)!)
                m_SubHashSet.Add(int.Parse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The file in the persistent folder (remembered); null, with an error line, for an unsafe path.</summary>
    public string? GetPersistentPath()
    {
        if (!string.IsNullOrEmpty(m_PersistentPath)) return m_PersistentPath;
        m_PersistentPath = HotfixPaths.Join(HotfixMgr.m_PersistentDataPath, m_EncryptPath, "ResItemInfo.GetPersistentPath");
        return m_PersistentPath;
    }

    /// <summary>The file in the temporary folder, rebuilt when the folder differs from the last call's.</summary>
    public string? GetTempPath(string tempDirPath)
    {
        if (string.Equals(tempDirPath, m_TempDirPath, StringComparison.Ordinal)) return m_TempPath;
        m_TempDirPath = tempDirPath;
        m_TempPath = HotfixPaths.Join(tempDirPath, m_EncryptPath, "ResItemInfo.GetTempPath");
        return m_TempPath;
    }

    public override readonly string ToString() => m_EncryptPath ?? string.Empty;
}
