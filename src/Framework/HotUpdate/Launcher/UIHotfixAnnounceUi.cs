using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// What the notice board and the banner strip share: opening with the data held, else one POST (address and body
/// from the scripts) with the in-flight gate, the progress screen's buttons off while it runs, and the panel
/// opened when the reply is read and asks for it.
/// </summary>
[ScriptBound]
public abstract class UIHotfixAnnounceUi : UIHotfixBaseUi
{
    public string? m_ServerUrl;
    public string? m_JsonBodyStr;
    public bool m_Requesting;
    public bool m_OnlyRequestData;

    /// <summary>The request's path key ("announce/login" or "announce/hot").</summary>
    protected abstract string RequestKey { get; }

    /// <summary>The line logged when a request is already in flight.</summary>
    protected abstract string BusyText { get; }

    /// <summary>The error logged without an address or a body ({0} the address, {1} the body's length).</summary>
    protected abstract string MissingRequestText { get; }

    protected abstract bool HasData { get; }

    public abstract bool PostRequestSucc(string? reply);

    public abstract void PostRequestFail(string? error);

    /// <summary>Opens the panel, fetching its data first when none is held; a silent fetch (onlyRequestData) only fetches.</summary>
    public void Open(bool onlyRequestData)
    {
        if (HasData)
        {
            // Held data opens the panel; a silent fetch has nothing left to do.
            if (!onlyRequestData) Open();
            return;
        }
        if (m_Requesting)
        {
            LogUtil.Log(BusyText);
            return;
        }
        var url = LuaUtils.GetLoginNoticeRequestData(RequestKey, out var body);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(body))
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, MissingRequestText, url, AnnounceReply.BodyForLog(body)));
            return;
        }
        m_ServerUrl = url;
        m_JsonBodyStr = body;
        m_OnlyRequestData = onlyRequestData;
        m_Requesting = true;
        m_UIHotfix?.SetBtnCanClick(false);
        HttpRequest.CreatePostRequest(url, body, OnReply, OnFail, AnnounceReply.TimeOut, AnnounceReply.MaxReplyBytes);
    }

    private void OnReply(string reply)
    {
        if (!EndRequest()) return;
        if (PostRequestSucc(reply)) Open();
    }

    private void OnFail(string error)
    {
        if (!EndRequest()) return;
        PostRequestFail(error);
    }

    // False when the panel went away while the request ran.
    private bool EndRequest()
    {
        if (!IsAlive) return false;
        m_Requesting = false;
        m_UIHotfix?.SetBtnCanClick(true);
        return true;
    }

    public override void Close()
    {
        m_Requesting = false;
        base.Close();
    }
}
