/*
 * Drives scene components from Lua snippets and checks in C# what the scripts changed. The test
 * constructor installs a recording graphics device on the host's loop, then each test builds its
 * objects in C#. The script reaches them by object name or through a static Instance, calls the
 * component, and the test reads the component or its material afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Packages.GpuSkin;
using Engine.Rendering;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The crowd, the water settings and the edge fade called from Lua through the binding.</summary>
public class SceneAnimatorScriptTests : HostTestBase
{
    public SceneAnimatorScriptTests() => Graphics.Install(Loop, new RecordingDevice());

    [Fact]
    public void Scripts_make_a_crowd_cheer_by_clip_name()
    {
        var stand = new SceneObject("Stand");
        // The stand stays inactive while it is put together, so the controller first becomes
        // active with all three players and their clips in place.
        stand.SetActive(false);
        stand.AddComponent<CrowdPlayController>();
        var players = new List<GpuSkinPlayer>();
        for (var i = 0; i < 3; i++)
        {
            var extra = new SceneObject("extra" + i);
            extra.Transform.SetParent(stand.Transform, false);
            var p = extra.AddComponent<GpuSkinPlayer>();
            // Clip order gives the index: "idle" is 0 and "cheer" is 1, so a clipIndex of 1 below
            // shows that the name was resolved.
            p.anim = new GpuSkinAnimation("fan", new GpuSkinClip("idle", 2f), new GpuSkinClip("cheer", 1f));
            players.Add(p);
        }
        stand.SetActive(true);
        Frame();
        Env.DoString("""
            local crowd = CS.Engine.SceneObject.Find("Stand"):GetComponent(CS.GameFramework.CrowdPlayController)
            crowd:PlayAnimation("idle", false, true)
            crowd:FadeToAnimation("cheer", 0.3, true, true)
            """);
        Assert.All(players, p => Assert.Equal(1, p.player!.clipIndex));
        Assert.All(players, p => Assert.True(p.player!.isPlaying));
    }

    [Fact]
    public void Scripts_set_the_water_and_read_the_collider_back()
    {
        var pond = new SceneObject("Pond").AddComponent<WaterInteraction>();
        var result = Env.DoString("""
            local w = CS.GameFramework.WaterInteraction.Instance
            w.WaveRadius = 0.05
            w.WaterPlaneWidth = 12
            w:SetColliderPosition(CS.System.Numerics.Vector3(1, 0, 2))
            w:OnWaterCollider()
            local p = w:GetColliderPosition()
            return p.X, p.Z
            """);
        // Lua numbers arrive as boxed objects, so they are converted to double before the
        // comparison.
        Assert.Equal([1.0, 2.0], result.Select(Convert.ToDouble));
        Assert.Equal((0.05f, 12f), (pond.WaveRadius, pond.WaterPlaneWidth));
    }

    [Fact]
    public void Scripts_switch_the_edge_fade_between_canvases_and_set_its_widths()
    {
        var obj = new SceneObject("Banner");
        var fade = obj.AddComponent<SkeletonAlphaFade>();
        var material = new Material(Shader.ErrorShader, "spine");
        // The material joins the list before the script runs; the width and rectangle are later
        // read from it, not from the component.
        fade.mats.Add(material);
        Env.DoString("""
            local f = CS.Engine.SceneObject.Find("Banner"):GetComponent(CS.GameFramework.SkeletonAlphaFade)
            f.alphaRangeX = 0.25
            f:SetToBlurCanvas()
            """);
        Assert.Equal(SkeletonAlphaFade.CurrentCamera.BlurCamera, fade.currentCamera);
        Assert.Equal(0.25f, material.GetFloat(SkeletonAlphaFade.RangeXId));
        Assert.Equal(new Vector4(-5000, 5000, -5000, 5000), material.GetVector(SkeletonAlphaFade.RectId));
    }
}
