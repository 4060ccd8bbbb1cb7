using System.Globalization;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// A three-part resource version (major, middle, minor). Never set: 0.0.0; absent (an empty text): -1.-1.-1.
/// Parsing a text with fewer than three pieces, or a piece that is not an integer, throws: the list reader
/// fails the whole list on it.
/// </summary>
[ScriptBound]
public struct ResVersion
{
    public int m_Ver1;
    public int m_Ver2;
    public int m_Ver3;

    public ResVersion(string? ver, string separator) : this() => ResetVersion(ver, separator);

    /// <summary>Parses the text into this value: the first three pieces split at every separator.</summary>
    public void ResetVersion(string? ver, string separator)
    {
        if (string.IsNullOrEmpty(ver))
        {
            m_Ver1 = m_Ver2 = m_Ver3 = -1;
            return;
        }
        var pieces = StringUtil.Split(ver, separator)!;
        if (pieces.Length < 3) throw new FormatException($"version '{ver}' needs three parts joined by '{separator}'");
        m_Ver1 = int.Parse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        m_Ver2 = int.Parse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        m_Ver3 = int.Parse(pieces[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    public readonly string GetDotStr() => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", m_Ver1, m_Ver2, m_Ver3);

    public readonly bool CompareGreaterThan(ResVersion ver) => Compare(ver) > 0;

    public readonly bool CompareGreaterThanOrEqual(ResVersion ver) => Compare(ver) >= 0;

    private readonly int Compare(ResVersion ver)
    {
        if (m_Ver1 != ver.m_Ver1) return m_Ver1.CompareTo(ver.m_Ver1);
        if (m_Ver2 != ver.m_Ver2) return m_Ver2.CompareTo(ver.m_Ver2);
        return m_Ver3.CompareTo(ver.m_Ver3);
    }

    public override readonly string ToString() => GetDotStr();
}
