namespace GameFramework;

/// <summary>
/// The repair check. Here: the paths it finds missing or wrong, shared by all its instances and kept after
/// they are gone, until the repair selection (<see cref="HotfixMgr.UpdateDownloadResByError"/>) takes them.
/// </summary>
public partial class HotfixCheckRes
{
    public static readonly List<string> m_ErrorList = [];
    public static readonly Lock m_LockErrorObj = new();

    /// <summary>The shared list itself.</summary>
    public static List<string> GetErrorList() => m_ErrorList;
}
