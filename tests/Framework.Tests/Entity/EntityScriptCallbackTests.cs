using DaruDaduzorevIdovazi;

namespace Framework.Tests.Entity;

/// <summary>Script functions handed to an entity are released once they have run or when the entity goes.</summary>
public class EntityScriptCallbackTests : EntityWorldTestBase
{
    [Fact]
    public void All_loaded_callbacks_are_released_after_running_and_pending_ones_with_the_entity()
    {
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
        Assert.Equal(11, Env.Get<int>("SHOWN"));
        Assert.Equal(held + 2, Env.HeldFunctionCount); // the two of the entity that never loaded
        Mgr.RemoveEntity(2);
        Assert.Equal(held, Env.HeldFunctionCount);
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
        Assert.Equal(10, Env.Get<int>("SHOWN"));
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
        Assert.Equal(held + 1, Env.HeldFunctionCount);
        Mgr.RemoveEntity(4);
        Assert.Equal(held, Env.HeldFunctionCount);
    }
}
