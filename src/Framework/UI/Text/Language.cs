using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>A widget that takes another language's layout and content.</summary>
public interface ILanguage
{
    void SetLanguage(int language);
}

/// <summary>
/// One value of one property for one language, stored with a screen template: the value sits in the slot of its
/// kind and <see cref="dataType"/> names that kind.
/// </summary>
public sealed class LanguageCompoentData
{
    public LanguageType language;
    public string compoentName = string.Empty;
    public string dataType = string.Empty;
    public int sortNum;
    public Vector3 v3;
    public Vector2 v2;
    public bool b;
    public int i;
    public float f;
    public string s = string.Empty;

    public LanguageCompoentData() { }

    public LanguageCompoentData(LanguageType language, string compoentName, int sortNum, object? data)
    {
        this.language = language;
        this.compoentName = compoentName;
        this.sortNum = sortNum;
        SetData(data);
    }

    public void SetData(object? data)
    {
        var name = data?.GetType().FullName;
        if (name is null)
        {
            Log.Error("获取不到类型," + data);
            return;
        }
        dataType = name;
        switch (data)
        {
            case Vector3 vector3: v3 = vector3; break;
            case Vector2 vector2: v2 = vector2; break;
            case bool flag: b = flag; break;
            case int number: i = number; break;
            case float real: f = real; break;
            case string text: s = text; break;
        }
    }

    public object? GetData() => dataType switch
    {
        "System.Numerics.Vector3" => v3,
        "System.Numerics.Vector2" => v2,
        "System.Boolean" => b,
        "System.Int32" => i,
        "System.Single" => f,
        "System.String" => s,
        _ => null,
    };

    /// <summary>
    /// For each property name, the first record of <paramref name="language"/>, else (for another language) the
    /// first Simplified Chinese one; records without a name are skipped.
    /// </summary>
    internal static void Index(List<LanguageCompoentData>? records, int language, Dictionary<string, LanguageCompoentData> result)
    {
        result.Clear();
        if (records is null) return;
        Dictionary<string, LanguageCompoentData>? fallback = null;
        foreach (var r in records)
        {
            if (r is null || string.IsNullOrEmpty(r.compoentName)) continue;
            if ((int)r.language == language) result.TryAdd(r.compoentName, r);
            else if (r.language == LanguageType.SChinese && language != (int)LanguageType.SChinese)
                (fallback ??= new Dictionary<string, LanguageCompoentData>(StringComparer.Ordinal)).TryAdd(r.compoentName, r);
        }
        if (fallback is null) return;
        foreach (var (name, r) in fallback) result.TryAdd(name, r);
    }
}
