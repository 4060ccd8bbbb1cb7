/*
 * Plays material effects on tagged level objects and watches the cutoff of their materials to see
 * whether an effect is on. The constructor builds two objects named "wall" and one named "door",
 * puts all three under the tag "walls", and only then brings up the combat world and ends its
 * scene change. Tests add or remove effects through the manager singleton, and Step advances the
 * world so that added effects show. The combat world and the effect manager outlive a test object,
 * so Dispose tears both down.
 */
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Framework.Tests.MaterialFx;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>Material effects on level objects, addressed by the tag map's tags (and names), stepped by the combat world.</summary>
public class SceneObjEffectTests : MaterialWorldTestBase
{
    private readonly TriggerControlObj _tags;
    private readonly SceneObject _a, _b, _other;

    public SceneObjEffectTests()
    {
        _a = Prop("wall");
        _b = Prop("door");
        _other = Prop("wall");
        _tags = new SceneObject("level").AddComponent<TriggerControlObj>();
        _tags.AddToTag("walls", _a);
        _tags.AddToTag("walls", _b);
        _tags.AddToTag("walls", _other);
        CombatManager.Instance.OnCreate();
        // Effects find their objects only after this call: between a scene change's beginning and
        // its end, an added effect creates no manager.
        CombatManager.Instance.OnSceneChangedEnd();
    }

    public override void Dispose()
    {
        CombatManager.Instance.OnDestroy();
        SceneObjEffectManager.DestroyInstance();
        base.Dispose();
    }

    private static SceneObject Prop(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCube();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ContractShaders.Character(), name);
        return obj;
    }

    /// <summary>
    /// Looks the material up again on each call, so it reads whichever material the renderer holds
    /// at that moment.
    /// </summary>
    private static float PropCutoff(SceneObject obj) => obj.GetComponent<MeshRenderer>()!.Materials[0]!.GetFloat(CutoffId);

    private static SceneObjEffectManager Effects => SceneObjEffectManager.Instance;

    [Fact]
    public void The_tag_map_finds_the_first_object_of_a_name()
    {
        // Both _a and _other are named "wall"; _a was tagged first, so it is the one returned.
        Assert.Same(_a, _tags.GetGameObject("walls", "wall"));
        Assert.Null(_tags.GetGameObject("floors", "wall"));
        Assert.Null(_tags.GetGameObject("walls", "Wall"));
    }

    [Fact]
    public void An_effect_plays_on_every_object_of_the_tag_that_passes_the_filter()
    {
        // The filter is keyed by object name: "door" lets _b through, while "wall" set to false
        // keeps out _a and _other.
        var filter = (Engine.Scripting.ScriptTable)Env.DoString("return { door = true, wall = false }")[0]!;
        Effects.AddEffectToAll("walls", 1, filter, null);
        Step();
        Assert.Equal(0.9f, PropCutoff(_b));
        Assert.NotEqual(0.9f, PropCutoff(_a));
        Assert.Null(Effects.GetManager(_a));
        Effects.AddEffectToAll("walls", 1);
        Step();
        Assert.Equal(0.9f, PropCutoff(_a));
        Assert.Equal(0.9f, PropCutoff(_other));
        Effects.RemoveEffectToAll("walls", 1);
        // There is no Step before this check, because a removal takes effect within the call
        // itself.
        Assert.NotEqual(0.9f, PropCutoff(_a));
    }

    [Fact]
    public void Removals_make_no_managers_and_new_managers_run_at_rate_1()
    {
        Effects.RemoveEffectToAll("walls", 1);
        Effects.RemoveLoopEffectToAll("walls");
        Assert.Empty(Effects.m_SceneObjShaderEffectMgrDic!);
        // The rate is set while no manager exists, and the three made next still start at 1
        // instead of taking over 0.5.
        Effects.SetEffectRate(0.5f);
        Effects.AddEffectToAll("walls", 1);
        Assert.All(Effects.m_SceneObjShaderEffectMgrDic!.Values, m => Assert.Equal(1f, m.m_Rate));
    }

    [Fact]
    public void Nothing_plays_between_a_scene_change_beginning_and_the_new_level_s_tag_map()
    {
        Effects.AddEffectToAll("walls", 1);
        CombatManager.Instance.OnSceneChangedBegin();
        Assert.Empty(Effects.m_SceneObjShaderEffectMgrDic!);
        Assert.NotEqual(0.9f, PropCutoff(_a)); // released: the material is back
        Effects.AddEffectToAll("walls", 1);
        Assert.Empty(Effects.m_SceneObjShaderEffectMgrDic!);
        CombatManager.Instance.OnSceneChangedEnd();
        Effects.AddEffectToAll("walls", 1);
        Assert.Equal(3, Effects.m_SceneObjShaderEffectMgrDic!.Count);
    }

    [Fact]
    public void The_manager_of_a_destroyed_object_goes_at_the_next_update()
    {
        Effects.AddEffectToAll("walls", 4);
        // Three managers exist by now; destroying _b leaves its entry until Step, after which two
        // remain.
        EngineObject.DestroyImmediate(_b);
        Step();
        Assert.Equal(2, Effects.m_SceneObjShaderEffectMgrDic!.Count);
    }
}
