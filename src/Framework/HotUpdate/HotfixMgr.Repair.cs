namespace GameFramework;

public partial class HotfixMgr
{
    /// <summary>
    /// What the repair check visits: every file of the base set and every file newer than the install folder's
    /// version (or of a downloaded sub-package) as a bundle, newer scripts ("0aul…") as scripts. The rest is served
    /// from the install folder and not checked.
    /// </summary>
    public void UpdateCheckList(out List<string> checkLuaList, out List<string> checkBunldeList)
    {
        checkLuaList = [];
        checkBunldeList = [];
        if (m_BaseResHashSet.Count == 0) m_BaseResHashSet = GetBaseResHashSetByNewCreate(m_BaseResVersionStr);
        m_ResItemDataType = ResItemDataType.None;
        UpdateResItemData();
        foreach (var (path, info) in m_ResItemInfoDict)
        {
            if (m_BaseResHashSet.Contains(path)) checkBunldeList.Add(path);
            else if (path.StartsWith(GameManager.LuaFolderName, StringComparison.Ordinal))
            {
                if (info.m_Ver.CompareGreaterThan(m_BaseResVersion)) checkLuaList.Add(path);
            }
            else if (info.m_SubHashSet is not null)
            {
                if (IsResItemInfoSubDownloadFinish(info)) checkBunldeList.Add(path);
            }
            else if (info.m_Ver.CompareGreaterThan(m_BaseResVersion)) checkBunldeList.Add(path);
        }
    }
}
