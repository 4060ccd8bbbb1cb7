/*
 * Counts the script functions held by the Lua environment around each registration, to show that
 * entities and shapes let go of their callbacks. The Lua chunks register callbacks through the
 * entity manager, and the C# side then compares HeldFunctionCount with the number read at the
 * start. A function is expected to be released when it has run, when it is removed, or when its
 * entity goes. The last test leaves callbacks aside and checks that scripts can empty the pool of
 * one resource.
 */
using DaruDaduzorevIdovazi;

namespace Framework.Tests.Entity;

/// <summary>Script functions handed to an entity are released once they have run or when the entity goes.</summary>
public class EntityScriptCallbackTests : EntityWorldTestBase
{
    [Fact]
    public void All_loaded_callbacks_are_released_after_running_and_pending_ones_with_the_entity()
    {
        // The environment may already hold functions from the set-up, so later counts are compared
        // with this baseline and not with zero.
        var held = Env.HeldFunctionCount;
        Env.DoString("""
            local mgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
            SHOWN = 0
            local a = mgr:AddEntity(1, 1001, "", 0, 0, false)
            a:SetSyncLoad(true)
            a:AddAllShapeLoadFinishCb(function() SHOWN = SHOWN + 1 end)
            a:SetParentToRoleNode()
            a:AddAllShapeLoadFinishCb(function() SHOWN = SHOWN + 10 end) -- already shown: runs at once
            local b = mgr:AddEntity(2, 1001, "", 0, 0, false)
            b:AddAllShapeLoadFinishCb(function() SHOWN = SHOWN + 100 end)
            b:AddShapeChangedCb(function() end)
            """);
        // 1 comes from the callback that ran on placement and 10 from the one added afterwards.
        // Entity 2 was never placed, so its 100 must be missing.
        Assert.Equal(11, Env.Get<int>("SHOWN"));
        Assert.Equal(held + 2, Env.HeldFunctionCount); // the two of the entity that never loaded
        Mgr.RemoveEntity(2);
        Assert.Equal(held, Env.HeldFunctionCount);
        // Removing the entity drops its pending callbacks without running them, or this would read
        // 111.
        Assert.Equal(11, Env.Get<int>("SHOWN"));
    }

    [Fact]
    public void A_script_removes_the_callback_it_added()
    {
        var held = Env.HeldFunctionCount;
        Env.DoString("""
            local mgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
            SHOWN = 0
            local e = mgr:AddEntity(3, 1001, "", 0, 0, false)
            e:SetSyncLoad(true)
            local f = function() SHOWN = SHOWN + 1 end
            e:AddAllShapeLoadFinishCb(f)
            e:AddAllShapeLoadFinishCb(function() SHOWN = SHOWN + 10 end)
            e:RemoveAllShapeLoadFinishCb(f)
            e:SetParentToRoleNode()
            """);
        // The removed function would have added 1. The script passes the same function value to
        // both calls, and the removal has to match it to the one stored.
        Assert.Equal(10, Env.Get<int>("SHOWN"));
        // Entity 3 is still registered, so the count can only be back at the baseline through the
        // removal and the run.
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void A_shape_gives_its_model_loaded_callbacks_back_when_removed_or_destroyed()
    {
        var held = Env.HeldFunctionCount;
        Env.DoString("""
            local mgr = CS.DaruDaduzorevIdovazi.EntityManager.Instance
            local shape = mgr:AddEntity(4, 1001, "", 0, 0, false):GetBaseShape()
            local f = function() end
            shape:AddFinishLoadCallback(f)
            shape:AddFinishLoadCallback(function() end)
            shape:RemoveFinishLoadCallback(f)
            """);
        // Two were added and one removed. The shape was never placed, so the remaining one has not
        // run and is still held until the entity is removed.
        Assert.Equal(held + 1, Env.HeldFunctionCount);
        Mgr.RemoveEntity(4);
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void The_utility_library_follows_a_shapes_load_and_the_shape_hands_out_its_piece_slot()
    {
        var held = Env.HeldFunctionCount;
        var result = Env.DoString("""
            local U = CS.GameFramework.LuaCallUtils
            local e = CS.DaruDaduzorevIdovazi.EntityManager.Instance:AddEntity(5, 1001, "", 0, 0, false)
            e:SetSyncLoad(true)
            local shape = e:GetBaseShape()
            LOADED = 0
            local kept = function() LOADED = LOADED + 1 end
            local dropped = function() LOADED = LOADED + 100 end
            U.AddBaseShapeLoadingCallback(shape, kept)
            U.AddBaseShapeLoadingCallback(shape, dropped)
            U.RemoveBaseShapLoadingCallback(shape, dropped)
            local before = shape:GetCachePieceMove(true) == nil
            e:SetParentToRoleNode()
            return before, LOADED, shape:GetCachePieceMove(false) == nil, shape:GetCachePieceMove(true) ~= nil
            """);
        // LOADED is 1 because only the kept callback ran; the dropped one would have added 100.
        // The piece slot is nil before the model even when creation is asked for, still nil
        // afterwards with false, and present with true. Lua integers arrive as long, hence 1L.
        Assert.Equal([true, 1L, true, true], result);
        Mgr.RemoveEntity(5);
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void The_scripts_drop_one_resources_idle_models_and_call_the_scene_change_hooks()
    {
        Env.DoString("""
            local e = CS.DaruDaduzorevIdovazi.EntityManager.Instance:AddEntity(6, 1001, "", 0, 0, false)
            e:SetSyncLoad(true)
            e:SetParentToRoleNode()
            CS.DaruDaduzorevIdovazi.EntityManager.Instance:RemoveEntity(6)
            """);
        // Removing the entity does not unload its model, which waits idle in the pool under its
        // resource id.
        Assert.Equal(1, Pool.GetIdleCount(1001));
        Env.DoString("""
            local combat = CS.DaruDaduzorevIdovazi.CombatManager.Instance
            combat:OnSceneChangedBegin()
            combat:OnSceneChangedEnd()
            combat:ClearObjectPool(1001)
            """);
        Assert.Equal(0, Pool.GetIdleCount(1001));
        // Dropping the idle model must also give back its load key, or the bundle would stay in
        // use with no model left.
        Assert.Equal(0, Abm.LiveLoadKeyCount);
    }
}
