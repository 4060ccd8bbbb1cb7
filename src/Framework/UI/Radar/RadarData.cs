using System.Reflection;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace Veltrix;

/// <summary>One data set of a radar chart: a value per axis, as a fraction of the chart's radius.</summary>
[ScriptBound]
public class RadarData
{
    public RadarData() { }

    public RadarData(List<float> keypoints) => this.keypoints = keypoints ?? [];

    public RadarData(int id, List<float> keypoints) : this(keypoints) => this.id = id;

#pragma warning disable IDE1006 // the names the scripts use
    public int id { get; set; }
    public List<float> keypoints = [];
#pragma warning restore IDE1006

    public void AddData(float keypoint) => keypoints.Add(keypoint);
}

/// <summary>The data sets of a chart by key; a set added without a key takes the next free one above the highest.</summary>
[ScriptBound]
public class RadarDatas
{
#pragma warning disable IDE1006 // the name the scripts use
    public Dictionary<int, RadarData> datas = [];
#pragma warning restore IDE1006

    public int NextKey => datas.Count == 0 ? 0 : datas.Keys.Max() + 1;

    public void AddRadarData(RadarData data) => datas[NextKey] = data;

    public void AddRadarData(int id, RadarData data) => datas[id] = data;

    public void AddRadarData(List<RadarData> list)
    {
        foreach (var d in list) AddRadarData(d);
    }

    public void UpdateRadarData(int id, RadarData data) => datas[id] = data;

    public void RomoveRadarData(int id) => datas.Remove(id);

    public void RemoveAll() => datas.Clear();

    /// <summary>The keys in ascending order (a set removed leaves a gap that drawing steps over).</summary>
    public void SortedKeys(List<int> into)
    {
        into.Clear();
        into.AddRange(datas.Keys);
        into.Sort();
    }
}

/// <summary>Turns lists of records into data sets: each record's public "value" read as a number.</summary>
public static class RadarDataProxy
{
    public static RadarData Convert2RD<T>(List<T> datas)
    {
        var result = new RadarData();
        var property = typeof(T).GetProperty("value", BindingFlags.Public | BindingFlags.Instance);
        if (property is null) return result;
        foreach (var item in datas)
        {
            if (item is null) continue;
            var v = property.GetValue(item);
            result.keypoints.Add(v is IConvertible c ? c.ToSingle(System.Globalization.CultureInfo.InvariantCulture) : 0f);
        }
        return result;
    }

    public static List<RadarData> Convert2RD<T>(List<T>[] datas) => [.. datas.Select(Convert2RD)];
}

/// <summary>The chart's authored settings and its data sets.</summary>
[ScriptBound]
public class RadarBaseData
{
    public bool Axis;
    public bool ShowArrow;
    public bool ShowAsixMesh;
    public float AxisWidth = 2f;
    public float ArrowSize = 4f;
    public Color AxisColor = Color.Black;
    public Color AxisMeshColor = Color.Cyan;
    public bool Base;
    public float Radius = 80f;
    public int ItemCount = 6;
    public bool ShowInternalMesh;
    public Color MeshColor = Color.Gray;
    public Color InternalMeshColor = Color.Yellow;
    public float MeshWidth = 2f;
    public float InternalMeshWidth = 1f;
    public bool Colorful;
    public int Layers = 5;
    public float LineWidth = 2f;
    public List<Color> LayerColors = [];
    public List<Color> LineColors = [];
#pragma warning disable IDE1006 // the names the templates use
    [Engine.Assets.NotStored] public RadarDatas datas = new();
    public Transform? parent;
#pragma warning restore IDE1006

    public RadarDatas Getdata() => datas;

    public void Adddata(RadarData data) => datas.AddRadarData(data);

    public void Adddata(List<RadarData> vdatas) => datas.AddRadarData(vdatas);

    public void RemoveAllData() => datas.RemoveAll();

    public Color GetLayerColor(int id)
    {
        if ((uint)id < (uint)LayerColors.Count) return LayerColors[id];
        LogUtil.Log("Can not found layer color,please set layer colors in inspector panel.");
        return Color.Magenta;
    }

    public Color GetLineColor(int id)
    {
        if ((uint)id < (uint)LineColors.Count) return RenderUtil.LinearToGamma(LineColors[id]);
        LogUtil.Log("Can not found lien color ,please set line colors in inspector panel.");
        return Color.Magenta;
    }
}
