using Engine.Scripting;

namespace GameFramework;

/// <summary>One operators' notice: its title, its sort key and its paragraphs.</summary>
[ScriptBound]
public class NoticeData
{
    public string? m_Title;
    public int m_Index;
    public List<string?>? m_ContentList = [];

    /// <summary>Replaces the paragraphs.</summary>
    public void AddContent(List<string?>? list) => m_ContentList = list ?? [];

    public List<string?> GetContents() => m_ContentList ??= [];

    public void OnDestroy() => m_ContentList = null;
}
