using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// What the fight rigs share: the record of their camera file and the item they use, the lock item when the file
/// was given with the lock flag, else the free one, kept only when it is of the rig's kind.
/// </summary>
public abstract class FightCamera<TItem> : BaseCustomCamera where TItem : CacheDataManager.FightCameraItemBase
{
    public CacheDataManager.FightCameraData? m_Data;
    public TItem? m_DataItem;

    /// <summary>Whether the authoring tool's lock transform is taken with its record.</summary>
    protected virtual bool TakesEditorLockTrans => false;

    public override void SetCamFilePath(string? filePath, bool isLock)
    {
        base.SetCamFilePath(filePath, isLock);
        m_Data = LoadFightData(filePath);
        if (m_Data is null) return;
        m_DataItem = ChooseItem(m_Data, isLock);
        if (m_DataItem is not null) OnItemLoaded(m_DataItem);
    }

    /// <summary>A file's item was taken (not for the authoring tool's records).</summary>
    protected virtual void OnItemLoaded(TItem item) { }

    public override void OnExit()
    {
        m_Data = null;
        m_DataItem = null;
        base.OnExit();
    }

    public override void GetFightData(out CacheDataManager.FightCameraData? data, out CacheDataManager.FightCameraItemBase? dataItem)
    {
        data = m_Data;
        dataItem = m_DataItem;
    }

    public override void SetFightDataFromEditor(CacheDataManager.FightCameraData? data, bool isLock, Transform? lockTrans)
    {
        m_Data = data;
        m_DataItem = ChooseItem(data, isLock);
        if (TakesEditorLockTrans && lockTrans is not null) SetLockTrans(lockTrans);
        OnReset();
    }

    private static TItem? ChooseItem(CacheDataManager.FightCameraData? data, bool isLock)
        => (isLock ? data?.m_LockCameraItem : data?.m_FreeCameraItem) as TItem;
}
