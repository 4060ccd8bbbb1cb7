using Engine.Scripting;

namespace GameFramework;

/// <summary>One banner picture of the launcher screens: its address and its place in the strip.</summary>
[ScriptBound]
public class HotData
{
    public string m_Url;
    public int m_Index;

    public HotData(string url, int index)
    {
        m_Url = url;
        m_Index = index;
    }
}
