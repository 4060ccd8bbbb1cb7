/*
 * Steps a small bone chain through frames and checks how it trails, settles and returns to rest.
 * Both tests start from Tail, whose bones lie one unit apart, so the tip rests two units behind
 * the root.
 */
using System.Numerics;
using Engine.Packages.BoneCloth;

namespace Engine.Tests.Packages;

public sealed class BoneClothTests : EngineTestBase
{
    // A tail of two bones hanging back (-Z) from a root.
    private (Transform Root, Transform Tip, BoneCloth Cloth) Tail()
    {
        var root = new SceneObject("tail").Transform;
        var mid = new SceneObject("mid").Transform;
        mid.SetParent(root, false);
        mid.LocalPosition = MathEx.Back;
        var tip = new SceneObject("tip").Transform;
        tip.SetParent(mid, false);
        tip.LocalPosition = MathEx.Back;
        var cloth = root.SceneObject.AddComponent<BoneCloth>();
        cloth.Root = root;
        // Switching off and on after Root is set builds the chain from it: three particles, for
        // root, mid and tip.
        cloth.Enabled = false;
        cloth.Enabled = true;
        return (root, tip, cloth);
    }

    [Fact]
    public void The_chain_trails_a_moving_root_keeps_its_lengths_and_settles_back()
    {
        var (root, tip, cloth) = Tail();
        Assert.Equal(3, cloth.ParticleCount);
        for (var i = 0; i < 10; i++)
        {
            root.Position += new Vector3(0.1f, 0, 0);
            Frame();
        }
        Assert.True(tip.Position.X < root.Position.X - 0.05f);
        Assert.Equal(1f, Vector3.Distance(tip.Parent!.Position, tip.Position), 3);
        Frames(300);
        Assert.True(MathEx.Approximately(root.Position + new Vector3(0, 0, -2), tip.Position, 0.02f));
    }

    [Fact]
    public void Switching_off_puts_the_bones_back_at_rest()
    {
        var (root, tip, cloth) = Tail();
        cloth.Gravity = new Vector3(0, -9.8f, 0);
        // Such a weak pull towards the rest shape lets gravity bend the tail visibly.
        cloth.Elasticity = 0.01f;
        Frames(30);
        Assert.True(tip.Position.Y < -0.05f);
        // No frame runs before the next check, so disabling must itself restore the rest pose and
        // drop the particles.
        cloth.Enabled = false;
        Assert.True(MathEx.Approximately(new Vector3(0, 0, -2), tip.Position, 1e-4f));
        Assert.Equal(0, cloth.ParticleCount);
    }
}
