/*
 * Drives the dissolve and outline components through the frame loop and reads back what they leave
 * on materials: shader floats, vectors, keywords and pass switches. The helpers return or activate
 * objects only after their fields are filled, because much of the tested work happens on enabling.
 * From there a test either steps a frame or calls a method directly, which separates values
 * written at once from values that wait for the next frame. Materials mostly come from Plain, and
 * a value such as 7 or 9 is planted beforehand where a test must show that nothing was written.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class DissolveComponentTests : EffectTestBase
{
    /// <summary>
    /// The order, minimum before maximum for x, then y, then z, is the order of the numbers in the
    /// expected arrays, so both must change together.
    /// </summary>
    private static readonly string[] Borders = ["_MinBorderX", "_MaxBorderX", "_MinBorderY", "_MaxBorderY", "_MinBorderZ", "_MaxBorderZ"];

    private static float[] BordersOf(Material m) => [.. Borders.Select(m.GetFloat)];

    /// <summary>
    /// Returns the object still inactive, so that the caller can add the component under test and
    /// have it enabled with mesh and material already in place. A caller that forgets
    /// SetActive(true) sees no borders written.
    /// </summary>
    private static SceneObject Skinned(Mesh mesh, Material material)
    {
        var obj = new SceneObject("body");
        obj.SetActive(false);
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SharedMaterial = material;
        return obj;
    }

    [Fact]
    public void The_bounds_of_the_skinned_mesh_go_to_the_shared_material_each_time_it_is_enabled()
    {
        // The extremes are spread over different vertices: x runs from -2 to 3, y from 0 to 4, z
        // from -1 to 1. Taking the bounds from a single vertex would therefore fail.
        var mesh = new Mesh("m") { Vertices = [new(-2, 0, 1), new(3, 4, -1), new(0, 2, 0)] };
        var material = Plain();
        var obj = Skinned(mesh, material);
        obj.AddComponent<DissolveByDirection>();
        obj.SetActive(true);
        Assert.Equal([-2f, 3f, 0f, 4f, -1f, 1f], BordersOf(material));

        // An unreadable mesh: the defaults (0 and 1) and the error, once per enabling.
        mesh.UploadMeshData(markNoLongerReadable: true);
        // The material still holds the borders of the first enabling, so the 0 and 1 expected next
        // must be written anew by the second one; leaving the old values in place would fail.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f], BordersOf(material));
        Assert.Single(Lines(LogLevel.Error), l => l.Contains("Read/Write Enable"));
    }

    [Fact]
    public void A_mesh_without_vertices_keeps_the_default_borders_without_reading_a_vertex()
    {
        var material = Plain();
        // No vertices are assigned, yet the mesh stays readable. The borders end up like those of
        // an unreadable mesh, and only the absence of an error tells the two cases apart.
        var obj = Skinned(new Mesh("empty"), material);
        obj.AddComponent<DissolveByDirection>();
        obj.SetActive(true);
        Assert.Equal([0f, 1f, 0f, 1f, 0f, 1f], BordersOf(material));
        Assert.Empty(Lines(LogLevel.Error));
    }

    /// <summary>
    /// Builds a prop whose markers differ on each axis, (1, 2, 3) and (4, 7, 9), so a mixed-up axis
    /// or swapped markers give other numbers. The material list may hold nulls. Activation comes
    /// last, because the component already walks its materials when it starts.
    /// </summary>
    private SceneObjectWorldSpaceDissolve SceneDissolve(SceneObjectWorldSpaceDissolve.Axis axis, params Material?[] mats)
    {
        var min = new SceneObject("min").Transform;
        min.Position = new Vector3(1, 2, 3);
        var max = new SceneObject("max").Transform;
        max.Position = new Vector3(4, 7, 9);
        var obj = new SceneObject("prop");
        obj.SetActive(false);
        var d = obj.AddComponent<SceneObjectWorldSpaceDissolve>();
        d.dissolveAxis = axis;
        d.minBorderObj = min;
        d.maxBorderObj = max;
        d.mats = [.. mats];
        d.setDissolve = true;
        d.threshold = 0.25f;
        d.edgeSize = 0.1f;
        obj.SetActive(true);
        return d;
    }

    [Theory]
    [InlineData(SceneObjectWorldSpaceDissolve.Axis.x, 1f, 4f)]
    [InlineData(SceneObjectWorldSpaceDissolve.Axis.y, 2f, 7f)]
    [InlineData(SceneObjectWorldSpaceDissolve.Axis.z, 3f, 9f)]
    public void The_borders_are_the_markers_on_the_chosen_axis(SceneObjectWorldSpaceDissolve.Axis axis, float min, float max)
    {
        var m = Plain();
        SceneDissolve(axis, m);
        Frame();
        Assert.Equal(min, m.GetFloat("_WSDissolveMinBorder"));
        Assert.Equal(max, m.GetFloat("_WSDissolveMaxBorder"));
        // The axis reaches the shader as the enum's number turned into a float, so renumbering the
        // enum changes what the shader receives.
        Assert.Equal((float)(int)axis, m.GetFloat("_WSDissolveAxis"));
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_WSDissolveNoiseMap_ST"));
        Assert.Equal(1f, m.GetFloat("_NoiseIntensity"));
        Assert.True(m.IsKeywordEnabled(SceneObjectWorldSpaceDissolve.Keyword));
        Assert.Equal(0.25f, m.GetFloat("_WSDissolveThreshold"));
    }

    [Fact]
    public void A_gap_in_the_material_list_stops_each_walk_there_with_the_error()
    {
        Material a = Plain("a"), b = Plain("b");
        // A value that differs from the 0.25 of the component, so that a write past the gap would
        // show.
        b.SetFloat("_WSDissolveThreshold", 9f);
        var d = SceneDissolve(SceneObjectWorldSpaceDissolve.Axis.y, a, null, b);
        Frame();
        Assert.Equal(0.25f, a.GetFloat("_WSDissolveThreshold"));
        Assert.Equal(9f, b.GetFloat("_WSDissolveThreshold"));
        Assert.False(b.IsKeywordEnabled(SceneObjectWorldSpaceDissolve.Keyword));
        // Once at start and once in the frame.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l == SceneObjectWorldSpaceDissolve.EmptyMaterialMessage));
        // The switch-off still reaches the entry before the gap, and does so without a frame.
        d.SetDissolve(false);
        Assert.False(a.IsKeywordEnabled(SceneObjectWorldSpaceDissolve.Keyword));
    }

    [Fact]
    public void The_scripts_switch_the_dissolve_at_once_and_move_the_threshold_for_the_next_frame()
    {
        var m = Plain();
        var d = SceneDissolve(SceneObjectWorldSpaceDissolve.Axis.y, m);
        Frame();
        // The script gets the scene object and finds the component by its type name, so renaming
        // the class breaks such scripts.
        Lua.Global.Set("prop", d.SceneObject);
        Lua.DoString("""
            local d = prop:GetComponent("SceneObjectWorldSpaceDissolve")
            d:SetDissolve(false)
            d:SetThreshold(0.75)
            """);
        Assert.False(m.IsKeywordEnabled(SceneObjectWorldSpaceDissolve.Keyword));
        // SetThreshold has only stored 0.75 so far, while SetDissolve has already cleared the
        // keyword. The frame that follows writes the threshold even though the dissolve is now
        // off.
        Assert.Equal(0.25f, m.GetFloat("_WSDissolveThreshold"));
        Frame();
        Assert.Equal(0.75f, m.GetFloat("_WSDissolveThreshold"));
    }

    [Fact]
    public void The_origin_point_dissolve_skips_empty_entries_and_writes_thresholds_only_while_set()
    {
        var m = Plain();
        var obj = new SceneObject("fx");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var d = obj.AddComponent<WorldSpaceDissolve>();
        // The null stands first, so the material is reached only if the walk passes over the gap.
        // This differs from SceneObjectWorldSpaceDissolve, whose walk ends at one.
        d.materials = [null, m];
        d.threshold = 0.4f;
        d.correctMinBorder = -1f;
        d.correctMaxBorder = 2f;
        Frame();
        // The object's position with 1 as the fourth component, written although SetDissolve is
        // still false; the threshold below stays at 0 until the flag is set.
        Assert.Equal(new Vector4(1, 2, 3, 1), m.GetVector("_OriginPoint"));
        Assert.Equal(0f, m.GetFloat("_DissolveThreshold"));
        d.SetDissolve = true;
        Frame();
        Assert.Equal(0.4f, m.GetFloat("_DissolveThreshold"));
        Assert.Equal(-1f, m.GetFloat("_MinBorderCorrect"));
        Assert.Equal(2f, m.GetFloat("_MaxBorderCorrect"));
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Empty(Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_dissolving_variant_says_once_that_it_has_no_materials_and_switches_the_outline_pass()
    {
        var d = new SceneObject("fx").AddComponent<WorldSpaceDissolving>();
        // Several frames pass without materials, so an error repeated per frame would be counted
        // five times and fail the single match.
        Frames(5);
        Assert.Single(Lines(LogLevel.Error), l => l == WorldSpaceDissolving.NoMaterialsMessage);
        var m = Plain();
        d.materials = [m];
        d.SetDissolve = true;
        d.threshold = 0.6f;
        // Pushes the fields to the material without a frame, which is why the threshold can be
        // checked straight away.
        d.ForceRefreshMat();
        Assert.Equal(0.6f, m.GetFloat("_DissolveThreshold"));
        d.SetOutlineVisible(false);
        Assert.False(m.GetShaderPassEnabled(ShaderMgr.OutlinePass));
    }

    /// <summary>
    /// The limit itself counts as too small: 0.001 leaves the 7 in place, as do 0.0005 and 0, while
    /// 0.2 and above are written. Each pair of threshold and result belongs to one material, so a
    /// skipped one must not hold back the others.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.0005f, 0.2f, 0.5f, 7f, 0.2f)]
    [InlineData(0.001f, 0.3f, 0f, 7f, 0.3f, 7f)]
    public void Keyed_thresholds_at_or_below_a_thousandth_leave_their_material_alone(float t1, float t2, float t3, float e1, float e2, float e3)
    {
        Material m1 = Plain("1"), m2 = Plain("2"), m3 = Plain("3");
        foreach (var m in new[] { m1, m2, m3 }) m.SetFloat("_DissolveThreshold", 7f);
        var k = new SceneObject("fx").AddComponent<K_Anim_Shader>();
        (k.Materrial1, k.Materrial2, k.Materrial3) = (m1, m2, m3);
        (k.Threhold1, k.Threhold2, k.Threhold3) = (t1, t2, t3);
        Frame();
        Assert.Equal([e1, e2, e3], new[] { m1, m2, m3 }.Select(m => m.GetFloat("_DissolveThreshold")));
    }

    [Fact]
    public void An_animated_dissolve_writes_its_keyed_threshold_into_the_renderers_own_materials_while_playing()
    {
        var obj = new SceneObject("fx");
        // Kept inactive until the renderer has its shared material, so the component finds both
        // when it is first enabled.
        obj.SetActive(false);
        var shared = Plain();
        obj.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var k = obj.AddComponent<K_Anim_Dissolve>();
        obj.SetActive(true);
        Frame();
        var own = k.materials[0]!;
        Assert.NotSame(shared, own);
        Assert.False(own.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
        k.playOn = true;
        foreach (var t in new[] { 0.2f, 0.5f, 0.9f })
        {
            k.dissolveThreshold = t;
            Frame();
            Assert.Equal(t, own.GetFloat("_DissolveThreshold"));
            Assert.True(own.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
        }
        // With playOn cleared, the new 0.1 must not arrive: the material keeps the last played
        // value, 0.9. The shared material has stayed at 0 throughout, so other renderers using it
        // would not dissolve along.
        k.playOn = false;
        k.dissolveThreshold = 0.1f;
        Frame();
        Assert.Equal(0.9f, own.GetFloat("_DissolveThreshold"));
        Assert.Equal(0f, shared.GetFloat("_DissolveThreshold"));
    }

    [Fact]
    public void An_animated_outline_switches_the_outline_pass_and_the_cloth_pass()
    {
        // Registered under the cloth shader's own name and with the cloth pass, since the
        // component treats this kind of material through a different pass than the plain one.
        var cloth = new Material(Shader.Register(new ShaderDescriptor(ShaderMgr.ThinFilmClothShader)
        {
            Passes = [new ShaderPassDescriptor("Forward"), new ShaderPassDescriptor(ShaderMgr.ThinFilmClothPass), new ShaderPassDescriptor(ShaderMgr.OutlinePass)],
        }));
        var plain = Plain();
        var k = new SceneObject("fx").AddComponent<K_Anim_Outline>();
        // The null in the middle shows that the walk goes on: the cloth material behind it is
        // still switched in both directions.
        k.materials = [plain, null, cloth];
        Frame();
        Assert.False(plain.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        Assert.False(cloth.GetShaderPassEnabled(ShaderMgr.ThinFilmClothPass));
        k.outlineOn = true;
        Frame();
        Assert.True(plain.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        Assert.True(cloth.GetShaderPassEnabled(ShaderMgr.ThinFilmClothPass));
    }

    [Fact]
    public void The_interface_dissolve_works_on_the_graphics_own_material_never_the_shared_default()
    {
        var obj = SceneObject.Create<RectTransform>("icon");
        var image = obj.AddComponent<Image>();
        var d = obj.AddComponent<SetFXDissolveWithUI>();
        Frame();
        // Writing to the default interface material would dissolve other graphics drawn with it,
        // so the component must have given the image a custom material by now.
        Assert.NotSame(UIMaterials.Default, d.mat);
        Assert.Same(image.CustomMaterial, d.mat);
        d.dissolveOn = true;
        d.dissloveThreshold = 0.3f;
        d.polarDissolveThreshold = 0.6f;
        Frame();
        Assert.True(d.mat!.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
        Assert.Equal(0.3f, d.mat.GetFloat("_DissolveThreshold"));
        Assert.Equal(0.6f, d.mat.GetFloat("_PolarDissolveThreshold"));
        Assert.False(UIMaterials.Default.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
        d.dissolveOn = false;
        Frame();
        Assert.False(d.mat.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
    }
}
