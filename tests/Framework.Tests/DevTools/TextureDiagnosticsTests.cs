/*
 * The first two classes test the mip inspector, which swaps a body texture for a single-level copy
 * at the global texture limit, and the script call that adds it. The third holds number keys for
 * one frame and checks how the variant collector changes the materials it found at its start. The
 * fourth checks the picture that GetScreenShot takes of the interface camera when it is enabled.
 * Several tests change state that outlives them, such as the texture limit, the input feed or the
 * UiManager, and put it back afterwards.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Framework.Tests.Host;
using GameFramework;
using MyProfiler;

namespace Framework.Tests.DevTools;

/// <summary>The mip inspector on skinned bodies at the quality's texture limit.</summary>
public sealed class UseHighMipMapTextureTests : FrameworkTestBase
{
    /// <summary>
    /// The limit is global, so it goes back to 0 or later tests would see their textures reduced.
    /// </summary>
    public override void Dispose()
    {
        QualitySettings.MasterTextureLimit = 0;
        base.Dispose();
    }

    /// <summary>
    /// Builds a pattern that differs by column and row: red switches between 0 and 200 along a row,
    /// blue between 0 and 100 from row to row. With size 64, pixel 65 is column 1 of row 1 and gets
    /// red 200 and blue 100. RowsFromTop and Clamp are set so that a copy can be checked for
    /// carrying them over.
    /// </summary>
    private static Texture2D Texture(string name, int size, bool mips)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mips, name) { RowsFromTop = true, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 2 * 200), 40, (byte)(i / size % 2 * 100), 255);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// Hangs a skinned body under the parent, where an inspector on the parent finds it. It returns
    /// the renderer's Material, not the shared one assigned above, because that is where the
    /// inspector's swap shows up.
    /// </summary>
    private static Material Body(SceneObject parent, string name, Texture2D texture)
    {
        var body = new SceneObject(name);
        body.Transform.SetParent(parent.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = new Material(Shader.Find("Engine/Unlit")!, name) { MainTexture = texture };
        return skin.Material!;
    }

    [Fact]
    public void At_limit_1_a_1024_texture_with_mips_becomes_a_512_single_level_copy_and_one_without_mips_stays()
    {
        // Limit 1 skips one level, so 1024 becomes 512. The hair texture has no smaller level to
        // copy from and stays on its material.
        QualitySettings.MasterTextureLimit = 1;
        var role = new SceneObject("role");
        var body = Texture("hero_Body", 1024, true);
        var flat = Texture("hero_Hair", 64, false);
        var bodyMaterial = Body(role, "body", body);
        var hairMaterial = Body(role, "hair", flat);
        var inspector = role.AddComponent<UseHighMipMapTexture>();
        Frame();

        var copy = Assert.IsType<Texture2D>(bodyMaterial.MainTexture);
        Assert.NotSame(body, copy);
        Assert.Equal((512, 512, 1, TextureFormat.RGBA32), (copy.Width, copy.Height, copy.MipCount, copy.Format));
        Assert.False(copy.IsReadable);
        Assert.True(copy.RowsFromTop);
        Assert.Equal(TextureWrapMode.Clamp, copy.WrapModeU);
        Assert.Same(flat, hairMaterial.MainTexture);
        // The inspector keeps the original and not its copy, since a later limit has to be counted
        // from the full set of levels.
        Assert.Same(body, inspector.m_BodyTexture);
        Assert.Equal(1, inspector.m_MasterTextureLimit);

        // The same limit again: nothing is made.
        inspector.ResetTexture();
        Assert.Same(copy, bodyMaterial.MainTexture);
    }

    [Fact]
    public void A_new_limit_copies_from_the_original_frees_the_old_copy_and_removal_gives_the_original_back()
    {
        QualitySettings.MasterTextureLimit = 1;
        var role = new SceneObject("role");
        var body = Texture("hero_Body", 64, true);
        var material = Body(role, "body", body);
        var inspector = role.AddComponent<UseHighMipMapTexture>();
        Frame();
        var first = (Texture2D)material.MainTexture!;

        // Limit 2 on the original gives 64 / 4 = 16. The first copy is 32 wide with a single
        // level, so a width of 16 shows that the new copy was not made from it.
        QualitySettings.MasterTextureLimit = 2;
        inspector.ResetTexture();
        var second = (Texture2D)material.MainTexture!;
        Assert.Equal(16, second.Width);
        Assert.False(first.IsAlive);
        // One entry remains after two limits: the new copy replaces the old one, which has been
        // freed, and is not added beside it.
        Assert.Equal(1, inspector.CopyCount);

        // A limit the texture has no level for: the body keeps the copy it has.
        var tiny = Texture("tiny_Body", 2, true);
        var tinyMaterial = Body(role, "tiny", tiny);
        // A 2×2 texture has only levels 0 and 1, so there is no level 3 to copy. GetTexture then
        // returns null and the material keeps its original.
        QualitySettings.MasterTextureLimit = 3;
        inspector.ResetTexture();
        Assert.Same(tiny, tinyMaterial.MainTexture);
        Assert.Null(inspector.GetTexture(tiny));

        // Removal has to do both: put the original back on the material and free the copy. Freeing
        // alone would leave the material pointing at a dead texture.
        EngineObject.DestroyImmediate(inspector);
        Assert.Same(body, material.MainTexture);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Its_labels_name_the_body_texture_and_its_levels_while_the_show_flag_is_on()
    {
        var role = new SceneObject("role");
        Body(role, "body", Texture("hero_Body", 32, true));
        var inspector = role.AddComponent<UseHighMipMapTexture>();
        Frame();
        Assert.DoesNotContain(Gui.Commands, c => c.Text == "name: hero_Body");
        inspector.ShowTextureData = true;
        Frame();
        // Text and font size are compared together, so a label with the right words at another
        // size fails. No limit is set here, and each level label reads 0.
        var texts = Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => (c.Text, c.Size)).ToList();
        Assert.Contains(("name: hero_Body", 30), texts);
        foreach (var level in new[] { "desiredMipmapLevel: 0", "calculatedMipmapLevel: 0", "loadedMipmapLevel: 0",
                     "loadingMipmapLevel: 0", "minimumMipmapLevel: 0", "mipMapBias: 0" })
            Assert.Contains((level, 30), texts);
    }
}

/// <summary>The scripts' way of placing the mip inspector.</summary>
public sealed class UseHighMipMapTextureScriptTests : HostTestBase
{
    /// <summary>
    /// The second call passes false but neither adds a second inspector nor turns the flag off, so
    /// the first call's flag stands. The nil target has to pass without a logged error.
    /// </summary>
    [Fact]
    public void Scripts_add_the_inspector_once_with_its_show_flag_and_a_missing_target_does_nothing()
    {
        new SceneObject("ScriptRole");
        Env.DoString("""
            local U = CS.GameFramework.LuaCallUtils
            local role = CS.Engine.SceneObject.Find("ScriptRole")
            U.AddUseHighMipMapTexture(role, true)
            U.AddUseHighMipMapTexture(role, false)
            U.AddUseHighMipMapTexture(nil, true)
            """);
        var inspectors = SceneObject.Find("ScriptRole")!.GetComponents<UseHighMipMapTexture>();
        var inspector = Assert.Single(inspectors);
        Assert.True(inspector.ShowTextureData);
        Assert.Equal(true, Eval("""
            return CS.Engine.SceneObject.Find("ScriptRole"):GetComponent(CS.MyProfiler.UseHighMipMapTexture).ShowTextureData
            """));
        Assert.DoesNotContain(Logged, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }
}

/// <summary>The variant collector's held keys on the renderers active when it started.</summary>
public sealed class GlobalShaderVariantCollectionTests : FrameworkTestBase
{
    /// <summary>
    /// Looks the shader up before registering it, so a shader already registered under this name is
    /// used again. The threshold is declared as a float property because State reads it with
    /// GetFloat.
    /// </summary>
    private static readonly Shader VariantShader = Shader.Find("Test/Variants") ?? Shader.Register(new ShaderDescriptor("Test/Variants")
    {
        Properties = [new ShaderPropertyDescriptor("_DissolveThreshold", ShaderPropertyType.Float)],
    });

    /// <summary>
    /// Makes a renderer with its own material. The object is switched off only at the end, so an
    /// inactive one is complete and differs from the others in nothing but its state when the
    /// collector starts.
    /// </summary>
    private static Material Drawn(string name, bool active = true, Shader? shader = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader ?? VariantShader, name);
        obj.SetActive(active);
        return renderer.Material!;
    }

    /// <summary>
    /// Presses the key for exactly one frame. Feed joins the input phase only for that frame, and
    /// the injector sets the key while Feed runs the input feed. The system, the injector and the
    /// key state are all cleared afterwards, so one Hold does not carry over into the next.
    /// </summary>
    private void Hold(KeyCode key)
    {
        InputFeed.Injector = () => InputFeed.SetKey(key, true);
        Loop.AddSystem(LoopPhase.Input, Feed);
        Frame();
        Loop.RemoveSystem(LoopPhase.Input, Feed);
        InputFeed.Injector = null;
        InputFeed.Reset();
    }

    private static void Feed()
    {
        InputFeed.BeginFrame(0);
        InputFeed.EndFrame();
    }

    private static (bool Dissolve, float Threshold, bool Outline, bool Cover, bool Transparency) State(Material m)
        => (m.IsKeywordEnabled("_DISSOLVE_ON"), m.GetFloat("_DissolveThreshold"), m.GetShaderPassEnabled("Outline"),
            m.IsKeywordEnabled("_CAMERACOVER_ON"), m.IsKeywordEnabled("_TRANSPARENCY_ON"));

    [Fact]
    public void Keys_1_2_and_0_dissolve_cover_and_reset_the_materials_of_the_renderers_found_at_start()
    {
        var material = Drawn("role");
        // This material uses another shader and still gets the dissolve keyword, so the collector
        // does not choose materials by shader.
        var plain = Drawn("plain", shader: Shader.Find("Engine/Unlit"));
        var hidden = Drawn("hidden", active: false);
        new SceneObject("collector").AddComponent<GlobalShaderVariantCollection>();
        Frame();
        // Created after the frame in which the collector started, so it is not in the list taken
        // then.
        var late = Drawn("late");

        Hold(KeyCode.Alpha1);
        // Key 1 sets dissolve with threshold 0.3 and turns the Outline pass off. Key 2 adds cover
        // and transparency without touching those, and key 0 undoes all of it, with the threshold
        // back at 0 and the outline on.
        Assert.Equal((true, 0.3f, false, false, false), State(material));
        Assert.True(plain.IsKeywordEnabled("_DISSOLVE_ON"));
        Hold(KeyCode.Alpha2);
        Assert.Equal((true, 0.3f, false, true, true), State(material));
        Hold(KeyCode.Alpha0);
        Assert.Equal((false, 0f, true, false, false), State(material));
        Assert.False(hidden.IsKeywordEnabled("_CAMERACOVER_ON"));
        Assert.False(late.IsKeywordEnabled("_CAMERACOVER_ON"));
    }

    [Fact]
    public void A_renderer_destroyed_since_the_start_is_passed_over()
    {
        var material = Drawn("role");
        var gone = Drawn("gone");
        var collector = new SceneObject("collector").AddComponent<GlobalShaderVariantCollection>();
        Frame();
        Assert.Equal(2, collector.renders.Count);
        // The collector's list still has two entries after this. The key handler has to step over
        // the dead one and go on to the living material without logging an error.
        EngineObject.DestroyImmediate(SceneObject.Find("gone"));
        Hold(KeyCode.Alpha1);
        Assert.True(material.IsKeywordEnabled("_DISSOLVE_ON"));
        Assert.DoesNotContain(Logged, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }
}

/// <summary>The interface camera's snapshot into a material.</summary>
public sealed class GetScreenShotTests : FrameworkTestBase
{
    /// <summary>
    /// UiManager is one shared instance, so it is cleared before and after each test; otherwise a
    /// camera from an earlier test could still be held.
    /// </summary>
    public GetScreenShotTests() => UiManager.Instance.OnDestroy();

    public override void Dispose()
    {
        UiManager.Instance.OnDestroy();
        base.Dispose();
    }

    /// <summary>
    /// The camera has to exist before UiManager.Start, and the snapshot later takes this same
    /// camera. A solid background makes the colour of each pixel known in advance.
    /// </summary>
    private static Camera UiCamera(Color background)
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        UiManager.Instance.Start();
        return camera;
    }

    [Fact]
    public void Each_enabling_draws_the_interface_camera_into_a_platform_sized_picture_on_the_material_and_frees_the_one_before()
    {
        var camera = UiCamera(new Color(1f, 0f, 0f, 1f));
        // The camera's own 8×8 target serves two checks: the picture must have the screen's size
        // and not this one, and the target must be back on the camera afterwards.
        var own = new RenderTexture(8, 8);
        camera.TargetTexture = own;
        var holder = new SceneObject("snapshot");
        // The holder stays off while the material is assigned, because the picture is taken at the
        // moment of enabling. No frame runs between SetActive and the asserts.
        holder.SetActive(false);
        var snapshot = holder.AddComponent<GetScreenShot>();
        snapshot.mat = new Material(Shader.Find("Engine/Unlit")!, "shown");
        var inUse = RenderTexture.TemporaryInUseCount;
        holder.SetActive(true);

        var shot = Assert.IsType<Texture2D>(snapshot.mat.GetTexture("_MainTex"));
        Assert.Equal((Screen.Width, Screen.Height, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(3, 3));
        Assert.Same(camera, snapshot.uiCamera);
        Assert.Same(own, camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        // The count from before the enabling must be reached again, so the temporary target used
        // for drawing has been given back.
        Assert.Equal(inUse, RenderTexture.TemporaryInUseCount);
        Assert.True(HasLog(LogLevel.Info, "GetScreenShot"));

        holder.SetActive(false);
        holder.SetActive(true);
        Assert.False(shot.IsAlive);
        Assert.NotSame(shot, snapshot.mat.GetTexture("_MainTex"));
        EngineObject.DestroyImmediate(holder);
        // The material still refers to the last picture, but destroying the component has freed
        // it.
        Assert.False(((Texture2D)snapshot.mat.GetTexture("_MainTex")!).IsAlive);
    }

    [Fact]
    public void Without_an_interface_camera_or_pixels_nothing_is_taken()
    {
        // This component is active from the start, so its enabling runs inside AddComponent, finds
        // no camera and leaves a warning in place of a picture.
        var snapshot = new SceneObject("snapshot").AddComponent<GetScreenShot>();
        Assert.Null(snapshot.Shot);
        Assert.True(HasLog(LogLevel.Warning, "there is no interface camera"));
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // A width of 0 leaves no pixels to read, so the result is null even with a camera.
        Assert.Null(snapshot.CaptureByCamera(camera, new Rect(0f, 0f, 0f, 10f), "unused.png"));
    }
}
