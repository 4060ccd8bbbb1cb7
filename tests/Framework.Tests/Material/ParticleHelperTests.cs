/*
 * Checks two particle helper components by building small scene objects and reading back what the
 * helpers write. The alpha case sets ParticleAlpha.Alpha and reads the colour on the renderer's
 * own material. The follower case steps the loop with Frame() and compares poses between steps, so
 * the order of target moves and Frame() calls is what it measures.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class ParticleHelperTests : FrameworkTestBase
{
    /// <summary>
    /// Declares _TintColor and no other property, so ParticleAlpha finds no base colour on this
    /// material and has to work on the tint.
    /// </summary>
    private static Shader TintOnly() => Shader.Register(new ShaderDescriptor("Test/TintOnly")
    {
        Properties = [new ShaderPropertyDescriptor("_TintColor", ShaderPropertyType.Color) { DefaultValue = Vector4.One }],
        Passes = [new ShaderPassDescriptor("Forward")],
    });

    [Fact]
    public void Particle_alpha_uses_the_tint_colour_where_there_is_no_base_colour_and_skips_other_renderers()
    {
        var root = new SceneObject("fx");
        var tinted = new SceneObject("spark");
        tinted.Transform.SetParent(root.Transform, false);
        tinted.SetActive(false); // inactive renderers are collected too
        var material = new Material(TintOnly());
        material.SetColor(ParticleAlpha.TintColorId, new Color(0.2f, 0.4f, 0.6f, 0.8f));
        tinted.AddComponent<MeshRenderer>().SharedMaterials = [material];
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(root.Transform, false);
        plain.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Register(new ShaderDescriptor("Test/NoColour") { Passes = [new ShaderPassDescriptor("Forward")] }))];

        var alpha = root.AddComponent<ParticleAlpha>();
        alpha.Alpha = 0.5f;
        // The "plain" renderer is left out because its shader declares no colour property at all.
        Assert.Single(alpha.m_Renderers);
        var own = tinted.GetComponent<MeshRenderer>()!.Material!;
        // Recorded alpha 0.8 times 0.5 gives 0.4, and the red, green and blue parts stay as they
        // were.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.4f), own.GetColor(ParticleAlpha.TintColorId));
        own.SetColor(ParticleAlpha.TintColorId, new Color(1f, 0f, 0f, 0.1f));
        alpha.Alpha = 1f; // colour as it is now, alpha from the recorded one
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), own.GetColor(ParticleAlpha.TintColorId));
    }

    [Fact]
    public void The_follower_shows_the_targets_pose_of_the_previous_frame()
    {
        var target = new SceneObject("bone").Transform;
        var follower = new SceneObject("fx").AddComponent<ParticleFollowTarget>();
        follower.Transform.Position = new Vector3(5, 5, 5);
        Frame();
        Assert.Equal(new Vector3(5, 5, 5), follower.Transform.Position); // no target yet: stays put
        follower.target = target;
        target.Position = new Vector3(1, 0, 0);
        target.Rotation = MathEx.Euler(0, 90, 0);
        Frame();
        Assert.Equal(new Vector3(5, 5, 5), follower.Transform.Position); // read in this late tick
        // The Frame() above has already read (1, 0, 0), so this move shows one Frame() later than
        // the next.
        target.Position = new Vector3(2, 0, 0);
        Frame();
        Assert.Equal(new Vector3(1, 0, 0), follower.Transform.Position);
        Assert.True(MathEx.Angle(target.Rotation, follower.Transform.Rotation) < 0.01f);
        Frame();
        Assert.Equal(new Vector3(2, 0, 0), follower.Transform.Position);
    }
}
