/*
 * Checks the radar chart by rebuilding its mesh and reading the vertices: positions, colours and
 * above all counts. Chart makes a 200 by 200 radar with one line colour, the tests add data sets
 * or change its base data, and Mesh returns what is drawn. The counts rest on a simple rule: a
 * line segment takes four vertices, and so does the joint between two neighbouring segments. A
 * closed outline of n points thus has n segments and n - 1 joints, an open one has one segment and
 * one joint fewer.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;
using Veltrix;

namespace Framework.Tests.UI.Widgets;

/// <summary>The radar chart's geometry from its factories, its colours and its data sets.</summary>
public class RadarTests : FrameworkTestBase
{
    private static MapRadar Chart(RadarType type = RadarType.Base)
    {
        var obj = SceneObject.Create<RectTransform>("radar");
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(200, 200);
        var radar = obj.AddComponent<MapRadar>();
        radar.radarType = type;
        // Just one colour, so that a second data set has none of its own.
        radar.RadarBaseData.LineColors = [Color.Green];
        return radar;
    }

    private static List<UIVertex> Mesh(MapRadar radar)
    {
        // The mesh must be marked dirty first, so that Rebuild takes in changes made since the
        // last call.
        radar.SetVerticesDirty();
        radar.Rebuild();
        return radar.Vertices.Vertices;
    }

    [Fact]
    public void A_full_data_set_lies_on_the_outer_polygon()
    {
        var radar = Chart();
        radar.gameObjectSet([1, 1, 1, 1, 1, 1]);
        var verts = Mesh(radar);
        // The first segment's quad: start and end moved by half the line width along the normal.
        var start = (verts[0].Position + verts[3].Position) / 2;
        var end = (verts[1].Position + verts[2].Position) / 2;
        // The expected corners lie on a circle of radius 80: the first at angle 0, the next at 60
        // degrees, which is (40, 69.28).
        Assert.Equal(80f, start.X, 3);
        Assert.Equal(0f, start.Y, 3);
        Assert.Equal(40f, end.X, 3);
        Assert.Equal(69.28f, end.Y, 2);
        // six segments and five joints between them, four vertices each
        Assert.Equal(44, verts.Count);
    }

    [Fact]
    public void A_second_set_without_a_line_colour_is_drawn_in_magenta_and_told()
    {
        // The hint about the missing colour is an info message, so logging is switched on before
        // the mesh is built.
        LogUtil.m_ShowLog = true;
        var radar = Chart();
        radar.Inject(new List<RMExampleData> { new(0.5f), new(0.5f), new(0.5f) });
        radar.Inject(new List<RMExampleData> { new(1f), new(1f), new(1f) });
        var verts = Mesh(radar);
        // Sets are drawn in order, so the last vertex belongs to the second set and the first
        // vertex to the first.
        Assert.Equal(Color.Magenta.ToColor32(), verts[^1].Color);
        Assert.Equal(Color.Green.ToColor32(), verts[0].Color);
        Assert.True(HasLog(LogLevel.Info, "Can not found lien color ,please set line colors in inspector panel."));
    }

    [Fact]
    public void The_scene_object_helper_leaves_exactly_one_set()
    {
        var radar = Chart();
        radar.gameObjectSet([0.2f, 0.3f]);
        radar.gameObjectSet([0.2f, 0.3f]);
        // Injecting twice left two sets; the helper replaces them with a single one under key 0.
        radar.SceneObject.SetRadarMapNum([0.1f, 0.2f, 0.3f, 0.4f, 0.5f]);
        var sets = radar.RadarBaseData.datas.datas;
        Assert.Equal([0], sets.Keys);
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f], sets[0].keypoints);
        // Null changes nothing: the set from the call before stays.
        radar.SceneObject.SetRadarMapNum(null);
        Assert.Single(sets);
    }

    [Fact]
    public void Short_sets_draw_their_own_points_and_an_open_outline_of_one_value_nothing()
    {
        var radar = Chart(RadarType.Type2);
        // One point has no neighbour to draw a line to, so an open outline has no segment at all.
        radar.gameObjectSet([1f]);
        Assert.Empty(Mesh(radar));
        radar.SceneObject.SetRadarMapNum([1f, 1f, 1f]);
        // two segments of an open outline and their joint
        Assert.Equal(12, Mesh(radar).Count);
    }

    [Fact]
    public void Sets_that_meet_at_the_centre_draw_no_broken_geometry()
    {
        var radar = Chart();
        // Neighbouring zeros fall on the same point and make segments of no length; dividing by
        // that length would give NaN positions, which the check below would catch.
        radar.gameObjectSet([0f, 0f, 1f, 0f, 0f, 0f]);
        Assert.All(Mesh(radar), v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
    }

    [Fact]
    public void A_removed_set_leaves_a_gap_that_drawing_and_adding_step_over()
    {
        var datas = new RadarDatas();
        datas.AddRadarData(new RadarData([1f, 1f, 1f]));
        datas.AddRadarData(new RadarData([0.5f, 0.5f, 0.5f]));
        datas.RomoveRadarData(0);
        datas.AddRadarData(new RadarData([0.2f, 0.2f, 0.2f]));
        // The new set gets key 2. Counting the sets left would have given 1, which is still taken.
        Assert.Equal([1, 2], datas.datas.Keys.Order());
        var radar = Chart();
        radar.RadarBaseData.LineColors = [Color.Green, Color.Blue];
        radar.RadarBaseData.datas = datas;
        var verts = Mesh(radar);
        // Two closed triangles, each with three segments and two joints, make 2 * (12 + 8) = 40.
        Assert.Equal(2 * (3 * 4 + 2 * 4), verts.Count);
        // Colours go by drawing order, not by key: the first set left has key 1 and still takes
        // the first colour.
        Assert.Equal(Color.Green.ToColor32(), verts[0].Color);
    }

    [Theory]
    [InlineData(RadarType.Base, 7 * 4 + 6 * 4)]                 // seven segments (the last repeats the first) and their joints
    [InlineData(RadarType.Type1, 7 * 4 + 6 * 4 + 2 * 7 * 4)]    // and two rings of seven sectors under them
    [InlineData(RadarType.Type4, 0)]
    public void The_factories_draw_the_base_their_way(RadarType type, int baseVertices)
    {
        var radar = Chart(type);
        var d = radar.RadarBaseData;
        d.Base = true;
        d.Colorful = true;
        d.Layers = 2;
        d.LayerColors = [Color.Red, Color.Yellow];
        var verts = Mesh(radar);
        if (type == RadarType.Type4) Assert.True(verts.Count > 52 && verts.Count % 4 == 0); // dashes, no joints
        else Assert.Equal(baseVertices, verts.Count);
        // A type without a factory leaves the field null rather than throwing.
        Assert.Null(new MapRadar { radarType = (RadarType)9 }.m_radarFactory);
    }

    [Fact]
    public void Axes_arrows_and_spokes_are_drawn_when_asked()
    {
        var radar = Chart();
        var d = radar.RadarBaseData;
        d.Axis = true;
        d.ShowArrow = true;
        d.ShowAsixMesh = true;
        var verts = Mesh(radar);
        // two axes, two arrow heads of three vertices, six spokes
        Assert.Equal(2 * 4 + 2 * 3 + 6 * 4, verts.Count);
        // Half the width is 100, and the arrow head reaches 1.73 * 4 = 6.92 beyond it, so the
        // furthest x is 106.92.
        Assert.Equal(100f + 1.73f * 4f, verts.Max(v => v.Position.X), 3);
    }
}

internal static class RadarTestExtensions
{
    /// <summary>
    /// Adds a set through Inject, one entry per value; sets from earlier calls stay.
    /// </summary>
    public static void gameObjectSet(this MapRadar radar, float[] values)
        => radar.Inject(values.Select(v => new RMExampleData(v)).ToList());
}
