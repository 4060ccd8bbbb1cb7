namespace DaruDaduzorevIdovazi;

public partial class BaseShape { public void EnableOutline(bool enable) => m_CacheMaterialMgr?.GetCurMatInfo()?.SetShaderPassEnabled("Outline", enable); }
