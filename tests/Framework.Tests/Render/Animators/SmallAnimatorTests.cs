/*
 * Covers small per-object behaviours: tilt parallax, camera-facing billboards, the alpha fade's
 * rectangle, merging a template's lightmaps and pausing unseen particles. Tests feed a gyro
 * attitude or move a camera, advance with Step or Frame, and read the transform, material,
 * renderer or particle state. Gyro input and lightmap settings are static, so the constructor
 * empties the lightmap list, and Dispose clears the sensor and resets list and mode before the
 * base teardown. Where activation reads authored fields, the object is built inactive and switched
 * on last.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render.Animators;

/// <summary>Tilt parallax, billboards, the edge fade's rectangle and the template lightmap merge.</summary>
public class SmallAnimatorTests : RenderFeatureTestBase
{
    public SmallAnimatorTests() => LightmapSettings.lightmaps = [];

    public override void Dispose()
    {
        InputFeed.ClearGyro();
        LightmapSettings.lightmaps = [];
        LightmapSettings.lightmapsMode = LightmapsMode.NonDirectional;
        base.Dispose();
    }

    /// <summary>
    /// The quaternion is not normalised, so x and y are the very numbers the expected positions are
    /// worked out from.
    /// </summary>
    private static void Tilt(float x, float y) => InputFeed.SetGyroAttitude(new Quaternion(x, y, 0f, 1f));

    /// <summary>
    /// Both axes get a span of 2 around the start position, and one frame passes before a test
    /// steps the component by hand.
    /// </summary>
    private GravityAnimation Banner()
    {
        var g = new SceneObject("banner").AddComponent<GravityAnimation>();
        g.m_MinX = -1f;
        g.m_MaxX = 1f;
        g.m_MinY = -1f;
        g.m_MaxY = 1f;
        Frame();
        return g;
    }

    [Theory]
    [InlineData(0.15f, false, -1f)] // 0.15 of a 0.3 section over a span of 2: one unit, against the tilt
    [InlineData(0.15f, true, 1f)]
    [InlineData(0.45f, false, -1f)] // limited to the range
    [InlineData(0.005f, false, 0f)] // below the movement threshold
    public void A_tilt_moves_the_object_across_its_span(float tilt, bool reverse, float x)
    {
        // Unlimited, 0.45 would give 0.45 / 0.3 * 2 = 3 units, so the range cuts it to 1. The
        // 0.005 row would give 0.03 but stays at 0, which shows the threshold.
        var g = Banner();
        g.m_IsReverseX = reverse;
        Tilt(tilt, 0f);
        g.Step(0.1f);
        Assert.Equal(x, g.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Ten_still_seconds_bring_the_object_home_and_a_tilt_restarts_the_wait()
    {
        var g = Banner();
        Tilt(0.15f, 0f);
        g.Step(0.1f);
        // Nine still seconds, one short of the return home.
        for (var i = 0; i < 9; i++) g.Step(1f);
        // The object already stands at its limit of -1, so this tilt changes no position; what the
        // next assertions can show is the restarted wait.
        Tilt(0.3f, 0f); // a larger tilt: moved again, the wait starts over
        g.Step(1f);
        Assert.Equal(-1f, g.Transform.LocalPosition.X, 4);
        // Without the restart the object would have gone home during these nine seconds.
        for (var i = 0; i < 9; i++) g.Step(1f);
        Assert.Equal(-1f, g.Transform.LocalPosition.X, 4);
        g.Step(1f);
        Assert.Equal(Vector3.Zero, g.Transform.LocalPosition);
        // Without a sensor nothing moves, and a zero section stays put rather than dividing by it.
        g.m_Section = 0f;
        Tilt(-0.3f, 0.2f);
        g.Step(0.1f);
        Assert.Equal(Vector3.Zero, g.Transform.LocalPosition);
        InputFeed.ClearGyro();
        Assert.Equal(0f, GravityAnimation.Tool(0f, 1f, -1f));
    }

    [Fact]
    public void A_billboard_faces_the_camera_about_the_vertical_and_keeps_its_heading_from_straight_above()
    {
        var camera = AddCamera();
        camera.Transform.Position = new Vector3(0, 5, -10);
        // The pitch of 30 must be dropped and the turn of 40 kept, so the card stays upright while
        // facing the camera's way.
        camera.Transform.Rotation = MathEx.Euler(30f, 40f, 0f);
        var card = new SceneObject("tree").AddComponent<Billboard>();
        card.Transform.Position = new Vector3(0, 0, 5);
        Frame();
        Frame();
        Assert.Same(camera, card.lastcam);
        var forward = card.Transform.Forward;
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(40f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
        // Looking straight down, the camera's forward has no horizontal part to take a heading
        // from, so the card must keep its last one.
        camera.Transform.Rotation = MathEx.Euler(90f, 0f, 0f);
        Frame();
        Frame();
        Assert.Equal(forward, card.Transform.Forward, new V3());
    }

    [Fact]
    public void A_fade_with_only_its_horizontal_edges_keeps_its_vertical_limits_open()
    {
        var ui = AddCamera("UICamera", main: false);
        ui.Orthographic = true;
        var obj = new SceneObject("spine");
        obj.SetActive(false);
        var fade = obj.AddComponent<SkeletonAlphaFade>();
        var left = new SceneObject("left").Transform;
        var right = new SceneObject("right").Transform;
        left.Position = new Vector3(-1, 0, 5);
        right.Position = new Vector3(1, 0, 5);
        // The two vertical edges stay unassigned. That is logged when the object becomes active,
        // and their limits open to -5000 and 5000 instead of stopping the fade.
        fade.XRangeLeft = left;
        fade.XRangeRight = right;
        var material = new Material(Caster, "spine");
        fade.mats.Add(material);
        obj.SetActive(true);
        Assert.Contains(Logged, l => l.Text.Contains("裁剪边界未赋值", StringComparison.Ordinal));
        fade.UpdateMaterials();
        var rect = fade.FadeRect;
        // X and Y hold the left and right edges in screen points. World x of -1 and 1 must fall on
        // either side of the screen's middle.
        Assert.True(rect.X < Screen.Width / 2f && rect.Y > Screen.Width / 2f);
        Assert.Equal((-5000f, 5000f), (rect.Z, rect.W));
        Assert.Equal(rect, material.GetVector(SkeletonAlphaFade.RectId));
        Assert.True(material.IsKeywordEnabled(SkeletonAlphaFade.Keyword));
        // With the fade switched off, the next update must also take the keyword off the material,
        // not just stop refreshing the rectangle.
        fade.setFade = false;
        fade.SetToBlurCanvas();
        Assert.False(material.IsKeywordEnabled(SkeletonAlphaFade.Keyword));
        // No blur camera: the edges are taken as screen points.
        Assert.Equal((-1f, 1f), (fade.FadeRect.X, fade.FadeRect.Y));
    }

    /// <summary>
    /// A texture the scene already holds is found at index 0 and the list keeps its length of 1; an
    /// unknown one is appended at index 1, making 2.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(false, 1, 2)]
    public void A_templates_lightmap_merges_into_the_scenes(bool alreadyThere, int position, int sceneCount)
    {
        var known = new Texture2D(4, 4) { Name = "known" };
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = alreadyThere ? known : new Texture2D(4, 4) }];
        LightmapSettings.lightmapsMode = LightmapsMode.CombinedDirectional;
        var dir = new Texture2D(4, 4) { Name = "dir" };
        var prop = AddRenderer("prop", new Vector3(0, 0, 5));
        var obj = new SceneObject("template");
        obj.SetActive(false);
        var data = obj.AddComponent<TemplateLightmapData>();
        data.m_Lightmaps.Add(known);
        data.m_LightmapsDir = [dir];
        // Index 0 counts within the template's own list. The merge has to translate it to the
        // texture's place in the scene's list, which is 1 when the texture was appended.
        data.m_RendererInfo.Add(new TemplateLightmapInfo { renderer = prop, lightmapIndex = 0, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0f) });
        obj.SetActive(true);
        Assert.Equal(sceneCount, LightmapSettings.lightmaps.Length);
        Assert.Equal(position, prop.LightmapIndex);
        Assert.Same(known, LightmapSettings.ColorOf(prop.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), prop.LightmapScaleOffset);
        if (!alreadyThere) Assert.Same(dir, LightmapSettings.lightmaps[1].lightmapDir);
        // Applying again at the late tick adds nothing more.
        Frame();
        Assert.Equal(sceneCount, LightmapSettings.lightmaps.Length);
    }

    [Fact]
    public void A_particle_system_pauses_while_no_camera_draws_it_and_plays_again_when_one_does()
    {
        var camera = AddCamera();
        var obj = new SceneObject("fountain");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0, 0, 6);
        var ps = obj.AddComponent<Engine.Particles.ParticleSystem>();
        ps.Main.PlayOnAwake = true;
        ps.Main.StartSize = 1f;
        obj.AddComponent<Engine.Particles.ParticleSystemRenderer>().SharedMaterial = new Material(Caster, "spray");
        obj.AddComponent<ParticleVisibilityPause>();
        obj.SetActive(true);
        Frames(10);
        Assert.True(ps.IsPlaying);
        // Turning the camera round takes the fountain out of view without touching the particle
        // object, so visibility alone must cause the pause.
        camera.Transform.Rotation = MathEx.Euler(0f, 180f, 0f);
        Frames(4);
        Assert.True(ps.IsPaused);
        camera.Transform.Rotation = Quaternion.Identity;
        Frames(4);
        Assert.True(ps.IsPlaying);
    }

    /// <summary>
    /// Compares within a small distance, since rotations carry rounding error. Two vectors that
    /// count as equal may differ in their bits, so the hash is one constant to agree with Equals.
    /// </summary>
    private sealed class V3 : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
