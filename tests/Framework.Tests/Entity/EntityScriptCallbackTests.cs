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
}
