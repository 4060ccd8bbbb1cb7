/*
 * Turns the cached resource list into a table of file records and answers questions about
 * sub-packages from it. UpdateResItemData reads the protected text and passes each line to
 * ReadLine, which fills the table and the per-sub-package maps of files, sizes and versions
 * together. m_ResItemDataType records how much is loaded and decides whether a later call rereads,
 * filters or does nothing. The finished set, filled through AddDownloadFinishSub, steers both the
 * filtering and the pending totals, so it should be filled before either is asked for. The base
 * list is a separate set of paths with its own loading methods.
 */
using System.Globalization;
using Engine;

namespace GameFramework;

/// <summary>How much of the resource list the table holds.</summary>
public enum ResItemDataType { None = 0, OnlyNeed = 1, All = 2 }

// The resource list of a version read into a table of records, the sub-package maps built with it, the base
// list, and the scripts' questions about sub-packages.
//
// A list line: md5,size,path,ver[,x[,subIds[,subVer]]]. Only a line of exactly seven fields carries sub-package
// data; fewer than four fields, a bad number or version, a path listed twice or an unsafe path fail the whole
// list. Field 4 is not read.
public partial class HotfixMgr
{
    public const string MD5_INFO_SEPARATOR = ",";
    public const string SUB_INFO_SEPARATOR = "_";
    public const string VERSION_SEPARATOR = "_";
    public const string VERSION_SEPARATOR2 = ".";
    public const int MD5_INDEX = 0;
    public const int SIZE_INDEX = 1;
    public const int PATH_INDEX = 2;
    public const int VERSION_INDEX = 3;
    public const int SUB_INFO_INDEX = 5;
    /// <summary>
    /// Also fixes the field count that carries sub-package data: 6 + 1 = 7. In such a line a sixth
    /// field of "3_7" names sub-packages 3 and 7.
    /// </summary>
    public const int SUB_VERSION_INDEX = 6;
    /// <summary>
    /// Ids from this value up are pre-download sub-packages: 1000000 is one, 999999 is not.
    /// </summary>
    public const int MIN_PRE_SUB = 1000000;
    public const string HOTFIX_LUA_DIR = "0aul";
    public const string HOTFIX_LUA_FILE = "0aul/";
    public const string HOTFIX_BUNDLE_DIR = "1ser";
    public static readonly string[] HOTFIX_OTHER_DIRS = ["PV", "Audio", "1ser"];
    /// <summary>
    /// Lines are split at '\n' alone, so trimming these removes the '\r' that a Windows line ending
    /// leaves behind.
    /// </summary>
    public static readonly char[] CHAR_ARRAY = ['\n', '\r'];

    public readonly Dictionary<string, ResItemInfo> m_ResItemInfoDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Must be set to None whenever the list file changes; otherwise UpdateResItemData takes the
    /// old table as current.
    /// </summary>
    public ResItemDataType m_ResItemDataType;
    /// <summary>
    /// The three maps share their keys, the ids above 0, and are filled and cleared together.
    /// </summary>
    public readonly Dictionary<int, List<string>> m_SubListDict = [];
    public readonly Dictionary<int, long> m_SubResSizeDict = [];
    public readonly Dictionary<int, ResVersion> m_SubResNewVersionDict = [];
    public readonly List<int> m_PreSubList = [];
    public int m_PreSubId;
    public readonly List<int> m_ImportantSubList = [];
    public readonly HashSet<int> m_DownloadFinishSubHashSet = [];
    /// <summary>
    /// Can be replaced as a whole by a set from GetBaseResHashSetByNewCreate, so a reference kept
    /// elsewhere may go stale.
    /// </summary>
    public HashSet<string> m_BaseResHashSet = new(StringComparer.Ordinal);

    // ---------- the resource list ----------

    /// <summary>(Re)builds the table from the persistent resource list; with isOnlyNeed only files of sub-packages not yet downloaded.</summary>
    public void UpdateResItemData(bool isOnlyNeed = false)
    {
        // A full table already holds what either mode needs, so it is filtered in memory or left
        // alone, without reading the file.
        if (m_ResItemDataType == ResItemDataType.All)
        {
            if (isOnlyNeed) ClearNoNeedResItemData();
            return;
        }
        if (m_ResItemDataType == ResItemDataType.OnlyNeed && isOnlyNeed) return;
        // Going from OnlyNeed to All needs a reread, because the records left out earlier exist
        // only in the file.
        ClearTable();
        m_PreSubList.Clear();
        var text = ReadEncrypt(GetMd5FilePath(), out _);
        // With no readable list the state remains None, so the next call tries the file again.
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.TrimEnd(CHAR_ARRAY);
                if (line.Length == 0) continue;
                ReadLine(line, isOnlyNeed);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidDataException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "HotfixMgr.UpdateResItemData 数据解析异常，原因为{0}", e.Message));
            // Drops the lines read before the bad one, so callers see a complete table or an empty
            // one.
            ClearTable();
            return;
        }
        // Set only after the last line has been read, so a failed read is not taken for a loaded
        // table.
        m_ResItemDataType = isOnlyNeed ? ResItemDataType.OnlyNeed : ResItemDataType.All;
    }

    private void ReadLine(string line, bool isOnlyNeed)
    {
        var fields = line.Split(MD5_INFO_SEPARATOR);
        if (fields.Length <= VERSION_INDEX) throw new InvalidDataException($"line '{HotfixPaths.Printable(line)}' has {fields.Length} fields, at least 4 are needed");
        string? subStr = null, subVerStr = null;
        if (fields.Length == SUB_VERSION_INDEX + 1)
        {
            subStr = fields[SUB_INFO_INDEX];
            subVerStr = fields[SUB_VERSION_INDEX];
        }
        if (isOnlyNeed)
        {
            // Files outside any sub-package are skipped here, before their path and size are
            // checked. One finished id is enough to skip a file: "3_7" is left out once 7 is
            // downloaded.
            if (string.IsNullOrEmpty(subStr)) return;
            foreach (var piece in subStr.Split(SUB_INFO_SEPARATOR))
                if (m_DownloadFinishSubHashSet.Contains(int.Parse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture))) return;
        }
        var path = fields[PATH_INDEX];
        // Checked before the path becomes a key, since the list is downloaded and its paths name
        // files under the persistent folder.
        if (!HotfixPaths.IsSafe(path) || !Engine.Assets.ContentPaths.TryResolveInside(m_PersistentDataPath, path, out _))
            throw new InvalidDataException($"path '{HotfixPaths.Printable(path)}' is not a plain relative path inside the persistent folder");
        // A second entry would replace the record, yet add its size to the sub-package totals
        // again.
        if (m_ResItemInfoDict.ContainsKey(path)) throw new InvalidDataException($"path '{path}' is listed twice");
        // Sizes are ints, so a file above 2147483647 bytes overflows and fails the list.
        var size = int.Parse(fields[SIZE_INDEX], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var info = new ResItemInfo(fields[MD5_INDEX], size, path, fields[VERSION_INDEX], subStr, subVerStr);
        if (info.m_SubHashSet is not null)
        {
            foreach (var id in info.m_SubHashSet)
            {
                // Id 0 gets no list or total; IsResItemInfoSubDownloadFinish treats it as already
                // downloaded.
                if (id <= 0) continue;
                if (!m_SubListDict.TryGetValue(id, out var files)) m_SubListDict[id] = files = [];
                files.Add(path);
                if (id >= MIN_PRE_SUB)
                {
                    // The first pre-download id met stays in m_PreSubId. A different one is still
                    // listed and totalled, with an error line, and does not fail the list.
                    if (!m_PreSubList.Contains(id)) m_PreSubList.Add(id);
                    if (m_PreSubId == 0) m_PreSubId = id;
                    else if (m_PreSubId != id) Log.Error("MD5文件里面包含多个预下载分包ID");
                }
                // A shared file counts in full for each of its sub-packages: 100 bytes under "3_7"
                // add 100 to both 3 and 7. The sum is a long, so it can exceed the int limit of a
                // single file.
                m_SubResSizeDict[id] = m_SubResSizeDict.GetValueOrDefault(id) + info.m_Size;
                if (!m_SubResNewVersionDict.TryGetValue(id, out var newest) || info.m_Ver.CompareGreaterThan(newest))
                    m_SubResNewVersionDict[id] = info.m_Ver;
            }
        }
        m_ResItemInfoDict[path] = info;
    }

    /// <summary>
    /// Leaves m_DownloadFinishSubHashSet alone, so a rebuild still knows which sub-packages are
    /// finished.
    /// </summary>
    private void ClearTable()
    {
        m_ResItemInfoDict.Clear();
        m_SubListDict.Clear();
        m_SubResSizeDict.Clear();
        m_SubResNewVersionDict.Clear();
        m_ResItemDataType = ResItemDataType.None;
    }

    /// <summary>Keeps only the files of sub-packages not yet downloaded.</summary>
    public void ClearNoNeedResItemData()
    {
        // Decided before the filtering, so a full table that filters down to nothing still counts
        // as OnlyNeed and is not read again for that mode.
        m_ResItemDataType = m_ResItemInfoDict.Count > 0 ? ResItemDataType.OnlyNeed : ResItemDataType.None;
        var drop = new List<string>();
        foreach (var (path, info) in m_ResItemInfoDict)
            if (info.m_SubHashSet is null || IsResItemInfoSubDownloadFinish(info)) drop.Add(path);
        foreach (var path in drop) m_ResItemInfoDict.Remove(path);
        foreach (var id in m_DownloadFinishSubHashSet)
        {
            m_SubListDict.Remove(id);
            m_SubResSizeDict.Remove(id);
            m_SubResNewVersionDict.Remove(id);
        }
    }

    /// <summary>False without a sub-package set; true when the set holds 0 or a downloaded sub-package.</summary>
    public bool IsResItemInfoSubDownloadFinish(ResItemInfo info)
    {
        if (info.m_SubHashSet is null) return false;
        // One match is enough: {3, 7} is finished when only 7 is downloaded, and {0} is finished
        // from the start.
        foreach (var id in info.m_SubHashSet)
            if (id == 0 || m_DownloadFinishSubHashSet.Contains(id)) return true;
        return false;
    }

    /// <summary>
    /// A null path is looked up as an empty one, because a dictionary throws on a null key.
    /// </summary>
    public bool GetResItemInfo(string path, out ResItemInfo info) => m_ResItemInfoDict.TryGetValue(path ?? string.Empty, out info);

    /// <summary>
    /// Hands out the live table, so a later rebuild or filter changes what the caller holds.
    /// </summary>
    public Dictionary<string, ResItemInfo> GetResItemInfoDict() => m_ResItemInfoDict;

    public int GetResItemInfoCount() => m_ResItemInfoDict.Count;

    // ---------- the base list ----------

    /// <summary>Reloads the base set from its persistent copy.</summary>
    public void UpdateBaseResHashSet()
    {
        // Emptied first, so a missing file leaves an empty set and not the previous one.
        m_BaseResHashSet.Clear();
        var path = GetBaseResListFilePath();
        if (!File.Exists(path))
        {
            Log.Error("文件不存在  file:" + path);
            return;
        }
        ReadBaseList(path, m_BaseResHashSet);
    }

    /// <summary>A new base set from the persistent copy, which is first copied from the install folder when absent.</summary>
    public HashSet<string> GetBaseResHashSetByNewCreate(string? version)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        var path = GetBaseResListFilePath();
        if (!File.Exists(path))
        {
            // A failure here is only logged and the copy is still tried; the second existence
            // check decides the outcome.
            try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error(e.Message); }
            // Passing false keeps a missing source from producing an empty target, which the check
            // below would accept as a list.
            CopyFile(PathUtil.CombinePath(m_StreamingAssetsPath, BASE_RES_LIST_FILE), path, false);
        }
        if (!File.Exists(path))
        {
            Log.Error("包体StreamingAssets目录不存在baseResList.txt文件");
            return set;
        }
        ReadBaseList(path, set);
        return set;
    }

    private void ReadBaseList(string path, HashSet<string> set)
    {
        // A tampered copy is deleted by ReadEncrypt and adds nothing. GetBaseResHashSetByNewCreate
        // then copies it afresh from the install folder on its next call.
        var text = ReadEncrypt(path, out _);
        if (string.IsNullOrEmpty(text)) return;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd(CHAR_ARRAY);
            if (line.Length > 0) set.Add(line);
        }
    }

    public int GetBaseResHashSetCount() => m_BaseResHashSet.Count;

    // ---------- sub-packages ----------

    public void AddDownloadFinishSub(int[]? subIds)
    {
        if (subIds is null) return;
        // Affects later filters and totals only; records already in the table stay until
        // ClearNoNeedResItemData or a rebuild.
        foreach (var id in subIds) m_DownloadFinishSubHashSet.Add(id);
    }

    public void AddImportantSubList(int[]? subIds)
    {
        if (subIds is not null) m_ImportantSubList.AddRange(subIds);
    }

    public void AddPreSubList(int[]? subIds)
    {
        // Shares its list with ReadLine, and a rebuild clears it, so ids added here last until the
        // next reread of the list.
        if (subIds is not null) m_PreSubList.AddRange(subIds);
    }

    /// <summary>The sub-package's greatest file version; false and -1, -1, -1 when unknown.</summary>
    public bool GetSubResNewVersion(int subId, out int ver1, out int ver2, out int ver3)
    {
        if (m_SubResNewVersionDict.TryGetValue(subId, out var v))
        {
            (ver1, ver2, ver3) = (v.m_Ver1, v.m_Ver2, v.m_Ver3);
            return true;
        }
        ver1 = ver2 = ver3 = -1;
        return false;
    }

    /// <summary>The sub-package's total bytes, 0 when unknown.</summary>
    public long GetSubResSizeDict(int subId) => m_SubResSizeDict.GetValueOrDefault(subId);

    public int GetSubResCount(int subId) => m_SubListDict.TryGetValue(subId, out var files) ? files.Count : 0;

    public long GetSubResTotalSize(int[]? subIdArray)
    {
        long total = 0;
        if (subIdArray is null) return 0;
        // Unlike PendingTotal, this counts downloaded sub-packages and repeated ids: [3, 3] with
        // 100 bytes gives 200. Unknown ids add 0.
        foreach (var id in subIdArray) total += m_SubResSizeDict.GetValueOrDefault(id);
        return total;
    }

    public long GetImportantSubTotalSize(out long subMaxSize) => PendingTotal(m_ImportantSubList, out subMaxSize);

    public long GetAllSubTotalSize(out long subMaxSize) => PendingTotal(m_SubResSizeDict.Keys, out subMaxSize);

    public long GetPreSubTotalSize(out long subMaxSize) => PendingTotal(m_PreSubList, out subMaxSize);

    // The sum of the known totals of sub-packages not yet downloaded, each counted once, and the largest one.
    private long PendingTotal(IEnumerable<int> ids, out long subMaxSize)
    {
        long total = 0;
        subMaxSize = 0;
        var seen = new HashSet<int>();
        foreach (var id in ids)
        {
            // With sizes 3 = 100, 7 = 40, 9 = 500 and 9 downloaded, the ids 3, 3, 7, 9 give a
            // total of 140 and a largest of 100.
            if (!seen.Add(id) || m_DownloadFinishSubHashSet.Contains(id) || !m_SubResSizeDict.TryGetValue(id, out var size)) continue;
            total += size;
            subMaxSize = Math.Max(subMaxSize, size);
        }
        return total;
    }

    /// <summary>The sub-package ids of the table not yet downloaded, in table order.</summary>
    public int[] GetAllSubList()
    {
        var ids = new List<int>();
        foreach (var id in m_SubListDict.Keys)
            if (!m_DownloadFinishSubHashSet.Contains(id)) ids.Add(id);
        return [.. ids];
    }

    /// <summary>
    /// Stays 0 until a list line names an id of at least MIN_PRE_SUB.
    /// </summary>
    public int GetPreSubId() => m_PreSubId;
}
