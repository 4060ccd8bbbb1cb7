using Engine.Scripting;
using Engine.UI;

namespace Veltrix;

/// <summary>How a radar chart draws: the base factory or one of its five variants.</summary>
[ScriptBound]
public enum RadarType
{
    Base = 0,
    Type1 = 1,
    Type2 = 2,
    Type3 = 3,
    Type4 = 4,
    Type5 = 5,
}

/// <summary>
/// A radar (spider) chart drawn as interface geometry: a polygon grid of <see cref="RadarBaseData.ItemCount"/> axes
/// and its layers, optional axes, arrows and spokes, and an outline per data set whose points lie at a fraction of
/// the radius on each axis. The mesh is rebuilt by the factory of <see cref="radarType"/>.
/// </summary>
[ScriptBound]
public class MapRadar : Graphic
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public RadarType radarType;
    public RadarBaseData RadarBaseData = new();

    /// <summary>A new factory for the chart's type; none for an unknown type.</summary>
    public IRadarFactory? m_radarFactory => radarType switch
    {
        RadarType.Base => new BaseRadarFactory(),
        RadarType.Type1 => new RadarFactory1(),
        RadarType.Type2 => new RadarFactory2(),
        RadarType.Type3 => new RadarFactory3(),
        RadarType.Type4 => new RadarFactory4(),
        RadarType.Type5 => new RadarFactory5(),
        _ => null,
    };
#pragma warning restore IDE1006

    /// <summary>Adds one data set made of the items' "value" and draws again.</summary>
    public void Inject<T>(List<T> datas)
    {
        RadarBaseData.Adddata(RadarDataProxy.Convert2RD(datas));
        SetAllDirty();
    }

    public void Inject<T>(List<T>[] datas)
    {
        RadarBaseData.Adddata(RadarDataProxy.Convert2RD(datas));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        m_radarFactory?.DrawRadar(vh, GetPixelAdjustedRect(), RadarBaseData);
    }
}
