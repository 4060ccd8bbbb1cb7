namespace GameFramework;

/// <summary>One disagreement between two result files of a combat, or which of the two could not be read.</summary>
public struct CompareDiffeventInfo
{
    /// <summary>The combat time at which the two files part.</summary>
    public double m_DiffeventTime;

    /// <summary>The file the comparison started from.</summary>
    public string? m_FileAName;

    public string? m_FileBName;

    /// <summary>What differs: key paths and both values.</summary>
    public string? m_DiffeventLogStr;

    public bool m_FileAValid;
    public bool m_FileBValid;

    public void Init()
    {
        m_DiffeventTime = 0;
        m_FileAName = m_FileBName = m_DiffeventLogStr = null;
        m_FileAValid = true;
        m_FileBValid = true;
    }

    public void SetFileANotValid() => m_FileAValid = false;

    public void SetFileBNotValid() => m_FileBValid = false;

    public void RecordDiffevent(double diffeventTime, string fileAName, string fileBName, string logStr)
    {
        m_DiffeventTime = diffeventTime;
        m_FileAName = fileAName;
        m_FileBName = fileBName;
        m_DiffeventLogStr = logStr;
    }
}
