using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>
/// A seeded random mix of adds, removes, shape swaps, effects, pool clears, failed loads, models destroyed by their
/// holders and script restarts over the sample, after which closing the world leaves no load key issued and no
/// bundle counted.
/// </summary>
public sealed class SampleLeakTests : SampleHostTestBase
{
    private const int Operations = 300;
    private const int UnknownRes = 987_654;
    private static readonly int[] ModelRes = [1120, 1121, 1122, 1123, 1124, 1113, 1133, 1114, 1134, 110000002];
    private static readonly int[] Pieces = [201, 202];

    private readonly List<int> _failed = [];
    private int _nextFailedId = 50_000;

    public SampleLeakTests() => StartHost();

    [Fact]
    public void A_seeded_random_mix_of_300_operations_leaves_nothing_loaded_once_the_world_closes()
    {
        WaitScene();
        var random = new Random(22);
        var restarts = 0;
        for (var op = 0; op < Operations; op++)
        {
            switch (random.Next(12))
            {
                case 0 or 1: Lua("require('sample/entities').Spawn()"); break;
                case 2: Lua("require('sample/entities').RemoveLast()"); break;
                case 3: SwapPiece(random); break;
                case 4: Lua($"require('sample/entities').Effect({random.Next(1, 4)})"); break;
                case 5:
                    if (random.Next(3) == 0) GameObjectPool.Instance.Clear();
                    else GameObjectPool.Instance.Clear(ModelRes[random.Next(ModelRes.Length)]);
                    break;
                case 6: FailedLoad(random); break;
                case 7: DestroyedByItsHolder(random); break;
                case 8: Lua(random.Next(2) == 0 ? "require('sample/entities').ToggleLine()" : "require('sample/entities').Dash()"); break;
                case 9: Lua("game.Press(110)"); break; // N, through the scripts' own control path
                case 10:
                    if (random.Next(4) == 0)
                    {
                        _failed.Clear();
                        Lua("game.Restart()");
                        Frames(2);
                        WaitScene();
                        restarts++;
                    }
                    break;
                default: RemoveFailed(random); break;
            }
            Frames(random.Next(1, 4));
        }
        Assert.True(restarts > 0);

        foreach (var id in _failed) EntityManager.Instance.RemoveEntity(id);
        Lua("require('sample/entities').Stop()");
        Frames(3);
        var abm = AssetBundleManager.Instance;
        Assert.Empty(abm.GetIssuedLoadKeys());
        Assert.Empty(abm.GetCountedBundles());
        Assert.True(abm.IsEverythingReleased());
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
        Assert.DoesNotContain(Logged, l => l.Text.StartsWith("Still loaded after", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Text.Contains("找不到对应的LoadKey", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Text.Contains("资源引用计数错误", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_restart_with_the_world_still_open_closes_it_before_the_scripts_go()
    {
        WaitScene();
        LogUtil.m_ShowLog = true;
        Lua("require('sample/entities').Spawn() require('sample/entities').Effect(2)");
        Frames(2);
        var entities = EntityManager.Instance.GetEntities()!.Count;
        GameManager.Instance!.LuaRestart();
        Assert.False(CombatManager.Instance.IsCombating);
        Assert.Empty(EntityManager.Instance.GetEntities() ?? []);
        // only what the scripts hold themselves is left to report: the click effect's template they never gave back
        // (the navigation mesh is the ground's surface, not a load of theirs)
        var report = Logged.Single(l => l.Text.StartsWith("Still loaded after the script restart", StringComparison.Ordinal)).Text;
        Assert.Contains("1 load key(s) issued", report);
        Assert.DoesNotContain("NavMeshHelper", report);
        Assert.Contains("resId 2606 by ClickScreenFxManager", report);

        Frames(2);
        WaitScene();
        Assert.Equal(entities - 1, EntityManager.Instance.GetEntities()!.Count);
        Assert.DoesNotContain(Logged, l => l.Text.Contains("已存在EntityId", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Exception);
    }

    private static int RandomRole(Random random)
    {
        // the table's roles and the spawned ones (props, the line and the failed loads have other ids)
        var ids = EntityManager.Instance.GetEntities()!.Select(e => e.GetEntityId())
            .Where(id => id is 1 or 5 or 6 or 7 || id is > 1000 and < 50_000).ToList();
        return ids.Count == 0 ? 0 : ids[random.Next(ids.Count)];
    }

    private static void SwapPiece(Random random)
    {
        var entity = EntityManager.Instance.GetEntity(RandomRole(random));
        if (entity is null) return;
        var piece = Pieces[random.Next(Pieces.Length)];
        if (entity.GetPieceShapeById(piece) is not null) entity.RemovePiece(piece);
        else entity.AddPiece(piece, false);
    }

    // A world entity whose resource does not exist (its load fails), removed some operations later.
    private void FailedLoad(Random random)
    {
        var id = _nextFailedId++;
        var entity = EntityManager.Instance.AddEntity(id, random.Next(2) == 0 ? UnknownRes : ModelRes[0], "", 2, 0, false);
        if (entity is null) return;
        if (random.Next(2) == 0) entity.AddPiece(UnknownRes, false);
        entity.SetParentToSceneObjNode();
        _failed.Add(id);
    }

    private void RemoveFailed(Random random)
    {
        if (_failed.Count == 0) return;
        var i = random.Next(_failed.Count);
        EntityManager.Instance.RemoveEntity(_failed[i]);
        _failed.RemoveAt(i);
    }

    // A model taken from the pool and destroyed by whoever took it: it never comes back.
    private static void DestroyedByItsHolder(Random random)
    {
        var resId = ModelRes[random.Next(ModelRes.Length)];
        GameObjectPool.Instance.CreateObj(out _, resId, model =>
        {
            if (model is not null) EngineObject.DestroyImmediate(model);
        }, true, random.Next(2) == 0);
    }
}
