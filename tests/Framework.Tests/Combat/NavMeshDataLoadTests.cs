/*
 * Loads baked navigation data by resource id through NavMeshHelper and checks that each load key
 * is held and given back correctly, and that the sample ground's mesh is sound. The constructor
 * packs the real ground files and a text file into bundles and starts the resource manager.
 * NavMeshHelper keeps its entries in static state, so it is cleared before each test. The tests
 * follow an entry from AddData to RemoveData or Clear, and the geometry test queries the placed
 * mesh.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>Baked data loaded by resource id: the sample's own ground (its model and bake, built by the content builder) and a text.</summary>
public class NavMeshDataLoadTests : ResourceTestBase
{
    /// <summary>
    /// Ground and Text are listed in the Res_Cfg table written below; Missing is deliberately
    /// absent from it.
    /// </summary>
    private const int Ground = 1107, Text = 3001, Missing = 999;

    /// <summary>
    /// The decoders are registered first, and the content is written before BuildOk packs it. The
    /// ground is copied from the repository, so a changed bake there changes the numbers the
    /// geometry test expects.
    /// </summary>
    public NavMeshDataLoadTests() : base(build: false)
    {
        Engine.Assets.NavigationDecoders.Register();
        var repo = RepoRoot();
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".glb": { "BuildLevel": 1, "BuildType": 0 }, ".navmesh": { "BuildLevel": 1, "BuildType": 0 },
                                 ".txt": { "BuildLevel": 1, "BuildType": 1 } }, "PathData": {} }
            """);
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 1106, "LocalPath": "Art/Sample/ground.glb" }, { "Id": 1107, "LocalPath": "Art/Sample/ground.navmesh" },
                           { "Id": 3001, "LocalPath": "Text/a.txt" } ] }
            """);
        foreach (var file in new[] { "ground.glb", "ground.navmesh" })
            WriteBytes("res/Art/Sample/" + file, File.ReadAllBytes(Path.Combine(repo, "content", "res", "Art", "Sample", file)));
        Write("res/Text/a.txt", "not a mesh");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(repo, "content", "0aul", "config", "ALLSETTING.lua")));
        BuildOk();
        StartLua();
        StartManager();
        NavMeshHelper.Clear();
        // The failure test searches the log for lines, so logging has to be switched on.
        LogUtil.m_ShowLog = true;
    }

    [Fact]
    public void EveryLoadedEntryKeepsItsOwnKeyUntilItIsRemoved()
    {
        // Loading the same id twice makes two entries with two keys. m_LoadId holds the latest
        // key, so it is read after each call, before the next one overwrites it.
        NavMeshHelper.AddData(Ground);
        var first = NavMeshHelper.m_LoadId;
        NavMeshHelper.AddData(Ground);
        var second = NavMeshHelper.m_LoadId;
        Assert.NotEqual(first, second);
        Assert.Equal(2, NavMeshHelper.LoadedData.Count);
        Assert.True(Abm.IsLoadKeyLive(first) && Abm.IsLoadKeyLive(second));

        // The latest entry of the id goes first, with its key.
        NavMeshHelper.RemoveData(Ground);
        Assert.False(Abm.IsLoadKeyLive(second));
        Assert.True(Abm.IsLoadKeyLive(first));
        // m_LoadId goes to 0 when its entry is removed; it does not fall back to the first key,
        // although that one is still live and its mesh still placed.
        Assert.Equal(0, NavMeshHelper.m_LoadId);
        Assert.True(NavMeshHelper.LoadedData[0].m_NavMeshDataInstance.Valid);

        // Clear must give back the remaining key and take its mesh out, leaving no data placed in
        // the navigation world.
        NavMeshHelper.Clear();
        Assert.False(Abm.IsLoadKeyLive(first));
        Assert.Empty(NavMeshHelper.LoadedData);
        Assert.Equal(0, NavMesh.PlacedCount);
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Two ways to fail: an id with no resource, and a resource that loads but is not navigation
    /// data. In the second case a key has really been taken, and it must be returned although no
    /// entry is kept.
    /// </summary>
    [Theory]
    [InlineData(Missing, "加载NavmeshData失败！resId :999")]
    [InlineData(Text, "资源转化成NavmeshData失败！")]
    public void AFailedLoadIsLoggedAndItsKeyGoesBackAtOnce(int resId, string line)
    {
        // Compared as a count, since a failed load leaves no entry from which the key could be
        // read. No frame runs in between, so the key is back when AddData returns.
        var keys = Abm.LiveLoadKeyCount;
        NavMeshHelper.AddData(resId);
        Assert.Contains(Logged, l => l.Text.Contains(line, StringComparison.Ordinal));
        Assert.Equal(keys, Abm.LiveLoadKeyCount);
        Assert.Empty(NavMeshHelper.LoadedData);
    }

    [Fact]
    public void TheSampleGroundIsBakedLinkedAndItsPondIsAHoleThatPathsGoRoundAndWalksStopAt()
    {
        NavMeshHelper.AddData(Ground);
        var mesh = NavMeshHelper.LoadedData[0].m_NavMeshData!;
        Assert.Equal(1, mesh.IslandCount);
        // 12 × 12 × 2 = 288 triangles, less 2 × 2 = 4 for the pond.
        Assert.Equal(284, mesh.TriangleCount); // 12 × 12 cells of two triangles, two cells short for the pond
        // The pond is x −8..−4, z 0..2.
        Assert.False(NavMeshHelper.GetSamplePosition(-6, 0, 1, out _, out _, out _, 0.5f));
        Assert.True(NavMeshHelper.GetPointByOffsetMove(-6, 0, -1, -6, 0, 3, out _, out _, out var stopZ, 0f));
        Assert.Equal(0f, stopZ, 3);
        Assert.True(NavMeshHelper.GetPointsByCalculatePath(-6, 0, -1, -6, 0, 3, out var points));
        // The path comes as a flat x, y, z list without its start point, so the start is put in by
        // hand; otherwise the first leg would go unchecked.
        var corners = new List<Vector2> { new(-6f, -1f) };
        for (var i = 0; i < points!.Length; i += 3) corners.Add(new Vector2(points[i], points[i + 2]));
        Assert.Equal(new Vector2(-6f, 3f), corners[^1]);
        for (var i = 1; i < corners.Count; i++)
            for (var k = 1; k < 10; k++)
            {
                // Nine points inside each leg are tested. The pond is shrunk by 0.01 on each side,
                // because a shortest path runs along its edge and touches the corners.
                var p = Vector2.Lerp(corners[i - 1], corners[i], k / 10f);
                Assert.False(p.X > -7.99f && p.X < -4.01f && p.Y > 0.01f && p.Y < 1.99f, $"the path crosses the pond at {p}");
            }
        Assert.True(NavMeshHelper.IsConnectedPath(-6, 0, -1, -6, 0, 3, out _, out _, out _));
        NavMeshHelper.Clear();
    }
}
