namespace GameFramework;

/// <summary>The host's operations of the notice board and the banner strip.</summary>
public partial class UIHotfix
{
    public UIHotfixHot? m_UIHotfixHot;
    public UIHotfixNotice? m_UIHotfixNotice;

    /// <summary>The banner strip on the player's request.</summary>
    public void OpenHot() => m_UIHotfixHot?.Open(false);

    /// <summary>The notice board on the player's request.</summary>
    public void OpenNotice() => m_UIHotfixNotice?.Open(false);

    /// <summary>Fetches the notices and banners without opening them (the banner pictures are downloaded ahead).</summary>
    public void RequestData()
    {
        try
        {
            m_UIHotfixNotice?.Open(true);
            m_UIHotfixHot?.Open(true);
        }
        catch (Exception e) { Fault(nameof(RequestData), e); }
    }

    public void CloseNotice() => m_UIHotfixNotice?.Close();

    public void CloseHot() => m_UIHotfixHot?.Close();
}
