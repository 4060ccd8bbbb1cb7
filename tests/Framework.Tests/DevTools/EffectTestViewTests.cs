/*
 * Drives effect components with simulated input and fixed 0.02 s frames, then checks what they
 * leave in volumes, materials, shader globals and the log. Step feeds one frame of keys or clicks
 * and releases them afterwards; Mask and Pond build the scenes that several tests share. Input,
 * the shader keyword and the post-process manager are global, so they are reset around each test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The test scenes' effect components: the volume switch, the interface mask, the water walker and the base-map check.</summary>
public sealed class EffectTestViewTests : FrameworkTestBase
{
    /// <summary>
    /// Mask growth is expected as speed × this value, so changing it changes the asserted numbers.
    /// </summary>
    private const double Dt = 0.02;

    public EffectTestViewTests() => InputFeed.Reset();

    /// <summary>
    /// The keyword and the manager instance outlive the scene objects, so a test that left them
    /// behind would change the starting state of the next.
    /// </summary>
    public override void Dispose()
    {
        InputFeed.Reset();
        Shader.DisableKeyword(InteractionTest.Keyword);
        PostProcessEffectManager.DestroyInstance();
        base.Dispose();
    }

    /// <summary>
    /// Presses, runs one frame, then feeds a second input frame that releases everything. Without
    /// the release a later Step with the same key or button would look held instead of newly
    /// pressed.
    /// </summary>
    private void Step(KeyCode? key = null, bool click = false)
    {
        InputFeed.BeginFrame(0);
        if (key is { } k) InputFeed.SetKey(k, true);
        InputFeed.SetMouseButton(0, click);
        InputFeed.EndFrame();
        Frame(Dt);
        InputFeed.BeginFrame(0);
        if (key is { } up) InputFeed.SetKey(up, false);
        InputFeed.SetMouseButton(0, false);
        InputFeed.EndFrame();
    }

    [Fact]
    public void Keys_one_and_two_add_and_remove_the_circle_blur_of_the_scene_volume()
    {
        new SceneObject("volume test").AddComponent<VolumeTest>();
        // There is no volume yet, so the key only logs False; the same key logs True once the
        // manager has been given one.
        Step(KeyCode.Alpha1);
        Assert.Contains("False", Lines(LogLevel.Info));

        var post = new SceneObject("post");
        var volume = post.AddComponent<Volume>();
        PostProcessEffectManager.Instance.Active(post);
        Step(KeyCode.Alpha1);
        Assert.Contains("True", Lines(LogLevel.Info));
        Assert.True(volume.Profile!.Has<CircleBlur>());
        Step(KeyCode.Alpha2);
        Assert.False(volume.Profile!.Has<CircleBlur>());
    }

    /// <summary>
    /// Builds an image with the mask component and runs a frame so that the component can give the
    /// image its own material. The keyword is switched on after that frame, so growth starts from 0
    /// in the caller's first Step.
    /// </summary>
    private (UIMaskAnimationTest Test, Material Material) Mask(string? keyword, UIMaskAnimationTest.ClickSwitch click = UIMaskAnimationTest.ClickSwitch.None)
    {
        var obj = SceneObject.Create<RectTransform>("mask");
        var image = obj.AddComponent<Image>();
        var test = obj.AddComponent<UIMaskAnimationTest>();
        test.m_ClickSwitch = click;
        Frame(Dt);
        var material = image.CustomMaterial!;
        // Growing values and keywords written to the shared default material would show up on
        // other images.
        Assert.NotSame(UIMaterials.Default, material);
        if (keyword is not null) material.EnableKeyword(keyword);
        return (test, material);
    }

    [Theory]
    [InlineData(UIMaskAnimationTest.CircleKeyword, "_Radius", 300f)]
    [InlineData(UIMaskAnimationTest.RectangleKeyword, "_Width", 200f)]
    [InlineData(UIMaskAnimationTest.RectangleKeyword, "_Height", 200f)]
    public void A_mask_grows_at_its_speed_up_to_its_size_and_a_click_starts_it_again(string keyword, string property, float size)
    {
        var (_, material) = Mask(keyword);
        Step();
        Assert.Equal(2f, material.GetFloat(property), 3); // 100 × 0.02
        // At 2 per step, 200 steps would reach 400, well past either size, so growth must have
        // stopped by itself.
        for (var i = 0; i < 200; i++) Step();
        // The limit is tested before adding, so the value may overshoot by up to one step of 2;
        // the 0.001 is for rounding.
        Assert.InRange(material.GetFloat(property), size, size + 2.001f);
        // The click resets the value and the same frame grows it again, hence 2 and not 0.
        Step(click: true);
        Assert.Equal(2f, material.GetFloat(property), 3);
    }

    [Fact]
    public void Without_a_shape_keyword_nothing_grows_and_the_switch_variants_turn_the_keywords_on_the_click()
    {
        var (_, material) = Mask(null);
        for (var i = 0; i < 5; i++) Step();
        Assert.Equal((0f, 0f, 0f), (material.GetFloat("_Radius"), material.GetFloat("_Width"), material.GetFloat("_Height")));

        var (_, circle) = Mask(null, UIMaskAnimationTest.ClickSwitch.Circle);
        // The click turns the keyword on early enough for growth in the same frame, so the radius
        // is already 2.
        Step(click: true);
        Assert.True(circle.IsKeywordEnabled(UIMaskAnimationTest.CircleKeyword));
        Assert.Equal(2f, circle.GetFloat("_Radius"), 3);

        // Starts with the circle keyword on to show that the switch removes the old shape as well
        // as adding the new one.
        var (_, rect) = Mask(UIMaskAnimationTest.CircleKeyword, UIMaskAnimationTest.ClickSwitch.Rectangle);
        Step(click: true);
        Assert.False(rect.IsKeywordEnabled(UIMaskAnimationTest.CircleKeyword));
        Assert.True(rect.IsKeywordEnabled(UIMaskAnimationTest.RectangleKeyword));
        Assert.Equal(2f, rect.GetFloat("_Width"), 3);
    }

    /// <summary>
    /// The box is 0.2 high and centred on the origin, so its surface is at 0.1 and the walker at
    /// 0.3 hovers above it. Movement is off, so the walker stays where a test puts it.
    /// </summary>
    private (InteractionTest Test, WaterInteraction Water) Pond()
    {
        var water = new SceneObject("water");
        water.AddComponent<BoxCollider>().Size = new Vector3(10f, 0.2f, 10f);
        var interaction = water.AddComponent<WaterInteraction>();
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(0f, 0.3f, 0f);
        var test = walker.AddComponent<InteractionTest>();
        test.isMove = false;
        test.yOffset = 0.5f;
        return (test, interaction);
    }

    [Fact]
    public void Over_water_the_point_below_goes_to_the_water_in_steps_and_the_keyword_follows_the_ground()
    {
        var (test, water) = Pond();
        Frame(Dt);
        Assert.True(Shader.IsKeywordEnabled(InteractionTest.Keyword));
        Assert.Same(water, test.Water);
        // The water gets the point hit on its surface, not the walker's own height of 0.3.
        Assert.Equal(0.1f, water.GetColliderPosition().Y, 4);

        // Less than a step from the last point passed: the water keeps it.
        test.Transform.Position = new Vector3(0.05f, 0.3f, 0f);
        Frame(Dt);
        // 0.05 is too short a move to be passed on, so X stays 0. The next position, 0.12, is
        // measured from the last point passed on and not from 0.05.
        Assert.Equal(0f, water.GetColliderPosition().X);
        test.Transform.Position = new Vector3(0.12f, 0.3f, 0f);
        Frame(Dt);
        Assert.Equal(0.12f, water.GetColliderPosition().X, 4);

        // Off the pond nothing is below: the keyword goes off.
        test.Transform.Position = new Vector3(50f, 0.3f, 0f);
        Frame(Dt);
        Assert.False(Shader.IsKeywordEnabled(InteractionTest.Keyword));
    }

    [Fact]
    public void With_move_on_the_axes_move_it_by_its_speed_each_physics_step()
    {
        var (test, _) = Pond();
        test.isMove = true;
        Frame(Dt);
        var start = test.Transform.Position;
        Step(KeyCode.D);
        var moved = test.Transform.Position - start;
        Assert.True(moved.X > 0f);
        Assert.Equal(0f, moved.Z, 4);
        // Movement comes in whole steps of speed, so the distance divides by it without remainder,
        // however many physics steps the frame held.
        Assert.Equal(0f, moved.X % test.speed, 3);
        var published = Shader.GetGlobalVector(InteractionTest.PlayerPosId);
        Assert.Equal(test.Transform.Position.X, published.X, 4);
        // The published height includes yOffset (0.5), while X is the plain position and W stays
        // 0.
        Assert.Equal(test.Transform.Position.Y + test.yOffset, published.Y, 4);
        Assert.Equal(0f, published.W);
    }

    [Fact]
    public void An_empty_base_map_is_logged_and_filled_and_then_its_name_is_logged()
    {
        var obj = new SceneObject("body");
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        // Made without a base map, which is the case the component has to detect and fill.
        var shared = new Material(UIMaterials.Default.Shader, "skin");
        skin.SharedMaterial = shared;
        var test = obj.AddComponent<BaseMapTest>();
        test.baseMap01 = new Texture2D(2, 2) { Name = "fallback" };
        Frame(Dt);
        Assert.Contains("主纹理为空，进行强制设置主纹理", Lines(LogLevel.Info));
        // Filled on the renderer's own copy; the shared material is left as it was.
        Assert.Null(shared.GetTexture(BaseMapTest.BaseMap));
        Assert.Same(test.baseMap01, skin.Material!.GetTexture(BaseMapTest.BaseMap));
        // The second frame finds the texture filled in by the first and logs its name instead.
        Frame(Dt);
        Assert.Contains("有主纹理: fallback", Lines(LogLevel.Info));
    }
}
