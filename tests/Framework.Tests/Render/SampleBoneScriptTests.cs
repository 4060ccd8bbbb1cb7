using System.Numerics;
using Engine;
using Engine.Animation;
using Framework.Tests.Entity.Component;
using GameFramework;
using IKJob;

namespace Framework.Tests.Render;

/// <summary>
/// The sample's script for the hero's chains and IK (0aul/sample/bones.lua), run from Lua through the binding on an
/// entity whose model carries a chain, an orb, the aim solver and solvers inside the animation.
/// </summary>
public class SampleBoneScriptTests : AttachmentTestBase
{
    private readonly BaseEntityParts _parts;

    private sealed record BaseEntityParts(Transform Orb, BoneChain Chain, TwoBoneIK Limb, DampingIK Feeler, AimIK Aim);

    public SampleBoneScriptTests()
    {
        var script = File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "sample", "bones.lua"));
        Directory.CreateDirectory(Path.Combine(InstallPath, "0aul", "sample"));
        File.WriteAllText(Path.Combine(InstallPath, "0aul", "sample", "bones.lua"), script);
        var e = Add(1);
        e.SetParentToRoleNode();
        var model = e.GetModelTransform(out _)!;
        _parts = Dress(model);
        Env.DoString("""
            ALLSETTING.Sample_Bone_Cfg = { RoleId = 1, SocketFile = "hero_sockets", Orb = "Orb", Centre = { 0, 1, 0 }, Radius = 0.2,
              Period = 2, RootSolvers = { "TwoBoneIK" }, NodeSolvers = { { Node = "Spine", Type = "DampingIK" } } }
            bones = require "sample/bones"
            """);
    }

    // The test hero's skeleton is Bip001/Spine/Hand: a chain from the spine, a limb ending at the hand, a feeler
    // on the spine reaching the hand, the aim on the model's root, and an orb beside it.
    private static BaseEntityParts Dress(Transform model)
    {
        var bip = model.Find("Bip001")!;
        var spine = bip.Find("Spine")!;
        var hand = spine.Find("Hand")!;
        var orb = new SceneObject("Orb", new Transform(), model).Transform;
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("pose", null, loop: true);
        var host = model.SceneObject;
        host.SetActive(false);
        host.AddComponent<Animator>().Controller = controller;
        var chain = host.AddComponent<BoneChain>();
        chain.m_Root = spine;
        var limb = host.AddComponent<TwoBoneIK>();
        limb.endJoint = hand;
        limb.target = orb.SceneObject;
        var aim = host.AddComponent<AimIK>();
        aim.aimTransform = hand;
        aim.bones = [spine, hand];
        aim.boneWeights = [1f, 1f];
        spine.SceneObject.SetActive(false);
        var feeler = spine.SceneObject.AddComponent<DampingIK>();
        feeler.joints = [hand];
        feeler.animator = host.GetComponent<Animator>();
        spine.SceneObject.SetActive(true);
        host.SetActive(true);
        return new BaseEntityParts(orb, chain, limb, feeler, aim);
    }

    [Fact]
    public void The_orb_circles_and_the_aim_follows_it_unless_the_characters_are_paused()
    {
        Env.DoString("bones.Update(0.5, false)");
        // A quarter round from the top of the circle (y = sin, z = cos of the angle).
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, 0), _parts.Orb.LocalPosition) < 1e-4f, $"{_parts.Orb.LocalPosition}");
        Assert.Equal(_parts.Orb.Position, _parts.Aim.m_TargetPosition);
        Assert.Equal(_parts.Orb.Position, _parts.Aim.m_PinPosition);
        Assert.True(_parts.Aim.Enabled);

        Env.DoString("bones.Update(0.5, true)");
        Assert.True(Vector3.Distance(new Vector3(0, 1.2f, 0), _parts.Orb.LocalPosition) < 1e-4f);
        Env.DoString("bones.KeepCircling(true) bones.Update(0.5, true)");
        Assert.True(Vector3.Distance(new Vector3(0, 1, -0.2f), _parts.Orb.LocalPosition) < 1e-4f, $"{_parts.Orb.LocalPosition}");
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void The_switches_reach_the_chains_through_the_entity_and_the_solvers_on_the_model()
    {
        Assert.True(_parts.Chain.Enabled);
        Assert.Equal(false, Env.DoString("return bones.ToggleChains()")[0]);
        Assert.False(_parts.Chain.Enabled);
        Assert.Equal(true, Env.DoString("return bones.SetChains(true)")[0]);
        Assert.True(_parts.Chain.Enabled);

        Assert.Equal(false, Env.DoString("return bones.ToggleIK()")[0]);
        Assert.False(_parts.Limb.Enabled);
        Assert.False(_parts.Feeler.Enabled);
        Assert.Equal(0f, _parts.Aim.IKPositionWeight);
        Env.DoString("bones.Update(0.5, false)");
        Assert.Equal(Vector3.Zero, _parts.Aim.m_TargetPosition);
        Env.DoString("bones.SetIK(true)");
        Assert.True(_parts.Limb.Enabled && _parts.Feeler.Enabled);
        Assert.Equal(1f, _parts.Aim.IKPositionWeight);
    }

    private List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }
}
