/*
 * Checks how materials, shaders and property blocks store values and which value a draw ends up
 * using. Some tests only read values back through Material and ShaderValues; others render a frame
 * and look at the material, pass or properties of the recorded draws. Two ideas run through them:
 * a renderer or material works on its own copy once it is asked for one, and a value that is not
 * set falls back to a more general source. Shaders are registered by name in a shared registry, so
 * the tests that register, reload or destroy one use names of their own.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests : RenderingTestBase
{
    [Fact]
    public void FirstAccessOfMaterialsMakesPrivateCopiesThatLaterAccessesReturn()
    {
        var shared = NewMaterial("stone");
        var second = NewMaterial("moss");
        var a = AddRenderer("a", new Vector3(0, 0, 5), shared);
        a.SharedMaterials = [shared, second];
        var b = AddRenderer("b", new Vector3(0, 0, 6), shared);

        Assert.Same(shared, a.SharedMaterial);
        // This read has a side effect: it replaces both slots with private copies. Reading
        // SharedMaterial, as above, does not.
        var own = a.Materials;
        Assert.NotSame(shared, own[0]);
        Assert.NotSame(second, own[1]);
        Assert.Equal("stone (Instance)", own[0]!.Name);
        // The arrays are compared element by element, so a second read must return the copies
        // already made and not copy again.
        Assert.Equal(own, a.Materials);
        Assert.Same(own[0], a.Material);
        Assert.Same(own[0], a.SharedMaterial); // the copy is now what the renderer draws

        // The change lands on the copy alone; the shared material stays white, and so does
        // renderer b, which still uses it.
        own[0]!.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        AddCamera();
        Frame();
        var draws = Device.LastFrame.Draws();
        // Renderer a has two material slots, so the sub-mesh must be named to pick the draw of
        // slot 0.
        Assert.Same(own[0], draws.Single(d => d.Renderer == a && d.SubMesh == 0).Material);
        Assert.Same(shared, draws.Single(d => d.Renderer == b).Material);
    }

    [Fact]
    public void AssigningSharedMaterialsDropsTheCopies()
    {
        var shared = NewMaterial("stone");
        var r = AddRenderer("a", new Vector3(0, 0, 5), shared);
        var copy = r.Material;
        // Assigning the shared material forgets the private copy, so the next read of Material
        // makes a fresh one and edits made to the old copy no longer show.
        r.SharedMaterial = shared;
        Assert.Same(shared, r.SharedMaterial);
        Assert.NotSame(copy, r.Material);
    }

    [Fact]
    public void CopyConstructorCopiesEverythingAndStaysIndependent()
    {
        var source = NewMaterial("source");
        source.SetColor("_BaseColor", Color.Green);
        source.SetFloat("_Cutoff", 0.25f);
        source.SetTexture("_MainTex", Texture2D.BlackTexture);
        source.SetTextureScale("_MainTex", new Vector2(2, 3));
        source.SetVectorArray("_Points", [Vector4.One, Vector4.UnitX]);
        source.EnableKeyword("_FX_ON");
        source.RenderQueue = 2450;
        source.SetShaderPassEnabled("Forward", false);
        source.SetOverrideTag("RenderType", "TransparentCutout");

        var copy = new Material(source);
        Assert.Equal("source", copy.Name);
        Assert.Same(source.Shader, copy.Shader);
        // The colour was set as _BaseColor and is read through Color, which maps to that property
        // on this shader.
        Assert.Equal(Color.Green, copy.Color);
        Assert.Equal(0.25f, copy.GetFloat("_Cutoff"));
        Assert.Same(Texture2D.BlackTexture, copy.MainTexture);
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal([Vector4.One, Vector4.UnitX], copy.GetVectorArray("_Points"));
        Assert.True(copy.IsKeywordEnabled("_FX_ON"));
        Assert.Equal(2450, copy.RenderQueue);
        Assert.False(copy.GetShaderPassEnabled("Forward"));
        Assert.Equal("TransparentCutout", copy.GetTag("RenderType"));

        copy.SetColor("_BaseColor", Color.Blue);
        copy.DisableKeyword("_FX_ON");
        // The new array has the same length as the old one, so if both materials shared storage,
        // writing in place would also change the source's first point.
        copy.SetVectorArray("_Points", [Vector4.Zero, Vector4.Zero]);
        Assert.Equal(Color.Green, source.Color);
        Assert.True(source.IsKeywordEnabled("_FX_ON"));
        Assert.Equal(Vector4.One, source.GetVectorArray("_Points")[0]);
    }

    [Fact]
    public void HasPropertyFollowsTheShaderDeclarations()
    {
        var m = NewMaterial();
        // A value the shader does not declare is still stored and can be read back, but
        // HasProperty answers from the declarations and says no.
        m.SetFloat("_NotDeclared", 3f);
        Assert.True(m.HasProperty("_BaseColor"));
        Assert.True(m.HasProperty(Shader.PropertyToID("_Cutoff")));
        Assert.True(m.HasProperty("_MainTex_ST"));
        Assert.False(m.HasProperty("_NotDeclared"));
        Assert.Equal(3f, m.GetFloat("_NotDeclared"));
    }

    [Fact]
    public void ValuesByNameAndIdAreTheSameAndFallBackToShaderDefaults()
    {
        var m = NewMaterial();
        var id = Shader.PropertyToID("_Cutoff");
        Assert.Equal(id, Shader.PropertyToID("_Cutoff"));
        Assert.Equal("_Cutoff", Shader.PropertyName(id));
        // Nothing was set on the material yet, so 0.5 is the shader's default.
        Assert.Equal(0.5f, m.GetFloat(id));
        m.SetFloat(id, 0.75f);
        Assert.Equal(0.75f, m.GetFloat("_Cutoff"));

        // Int and float access share one stored value: 5f written as a float reads back as 5, and
        // 8 written as an int reads back as 8f.
        Assert.Equal(1, m.GetInt("_SrcBlend"));
        m.SetFloat("_SrcBlend", 5f);
        Assert.Equal(5, m.GetInt("_SrcBlend"));
        m.SetInt("_ZTest", 8);
        Assert.Equal(8f, m.GetFloat("_ZTest"));

        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        m.SetMatrix("_O2W_Matrix", matrix);
        Assert.Equal(matrix, m.GetMatrix("_O2W_Matrix"));
        // A matrix that was never set reads as identity, so using it leaves positions unchanged
        // instead of collapsing them to zero.
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Unset"));

        m.SetVector("_FaceForward", new Vector4(0, 0, 1, 0));
        Assert.Equal(new Vector4(0, 0, 1, 0), m.GetVector("_FaceForward"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        m.SetTextureScale("_MainTex", new Vector2(4, 4));
        // The offset was written first and survives the later scale, because each setter changes
        // its own half of the vector: (4, 4) then (0.5, 0.25).
        Assert.Equal(new Vector4(4, 4, 0.5f, 0.25f), m.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void ColorUsesColorWhenTheShaderHasNoBaseColor()
    {
        // This shader declares _Color and no _BaseColor, which makes the material's Color property
        // write to _Color instead.
        var shader = Shader.Register(new ShaderDescriptor("Test/OldColor")
        {
            Properties = [new ShaderPropertyDescriptor("_Color", ShaderPropertyType.Color) { DefaultValue = new Vector4(0.5f, 0.5f, 0.5f, 1f) }],
            Passes = [new ShaderPassDescriptor("Forward")],
        });
        var m = new Material(shader) { Color = Color.Red };
        Assert.Equal(Color.Red, m.GetColor("_Color"));
    }

    [Fact]
    public void DrawValuesComeFromBlockThenMaterialThenGlobalThenDefault()
    {
        var m = NewMaterial();
        var id = Shader.PropertyToID("_Cutoff");
        // Each step adds a source that beats the one before: default 0.5, global 0.6, material
        // 0.7, block 0.8. The order of the calls matters, since a stronger source set earlier
        // would hide the weaker ones.
        Assert.Equal(0.5f, ShaderValues.GetFloat(id, m));
        Shader.SetGlobalFloat(id, 0.6f);
        Assert.Equal(0.6f, ShaderValues.GetFloat(id, m));
        m.SetFloat(id, 0.7f);
        Assert.Equal(0.7f, ShaderValues.GetFloat(id, m));
        var block = new MaterialPropertyBlock();
        block.SetFloat(id, 0.8f);
        Assert.Equal(0.8f, ShaderValues.GetFloat(id, m, block));
        // With no texture set in block, material or globals, the main texture resolves to gray,
        // and its scale and offset to 1 and 0.
        Assert.Same(Texture2D.GrayTexture, ShaderValues.GetTexture(Material.MainTexId, m));
        Assert.Equal(new Vector4(1, 1, 0, 0), ShaderValues.GetVector(Shader.PropertyToID("_MainTex_ST"), m));
    }

    [Fact]
    public void RendererPropertyBlocksAreCopiedIn()
    {
        AddCamera();
        var r = AddRenderer("a", new Vector3(0, 0, 5), NewMaterial());
        var block = new MaterialPropertyBlock();
        block.SetColor("_BaseColor", Color.Red);
        r.SetPropertyBlock(block);
        // The renderer took its values at SetPropertyBlock, so turning the caller's block blue
        // afterwards must not show; the same block can be refilled for the next renderer.
        block.SetColor("_BaseColor", Color.Blue);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_BaseColor"));

        var slot = new MaterialPropertyBlock();
        slot.SetColor("_BaseColor", Color.Green);
        // A block for one material slot is held beside the block for the whole renderer. Both set
        // the base colour here, and the slot's green wins over red in the draw.
        r.SetPropertyBlock(slot, 0);
        Frame();
        var draw = Device.LastFrame.Draws().Single();
        Assert.Equal((Vector4)Color.Green, ShaderValues.GetVector(Material.BaseColorId, draw.Material, draw.Properties));
        r.SetPropertyBlock(null, 0);
        // Null removes a block. The slot's and the renderer's are removed by separate calls, and
        // HasPropertyBlock is checked after both.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
    }

    [Fact]
    public void RenderQueueFollowsTheShaderUntilSet()
    {
        var m = NewMaterial();
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        // -1 is stored for "follow the shader", which is why RenderQueue still reports Geometry;
        // writing -1 back below drops the override of 3001.
        Assert.Equal(-1, m.RawRenderQueue);
        m.RenderQueue = 3001;
        Assert.Equal(3001, m.RenderQueue);
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
    }

    [Fact]
    public void TagsOverrideTheShaders()
    {
        var m = NewMaterial();
        Assert.Equal("Opaque", m.GetTag("RenderType"));
        // The last argument is what comes back when neither the material nor the shader has the
        // tag.
        Assert.Equal("none", m.GetTag("Missing", false, "none"));
        m.SetOverrideTag("RenderType", "Transparent");
        Assert.Equal("Transparent", m.GetTag("RenderType"));
        m.SetOverrideTag("RenderType", "");
        Assert.Equal("Opaque", m.GetTag("RenderType"));
    }

    [Fact]
    public void MissingShaderFallsBackToTheErrorShader()
    {
        // The cast picks the constructor that takes a shader; a bare null would fit the copying
        // constructor as well and not compile.
        var m = new Material((Shader?)null);
        Assert.Same(Shader.ErrorShader, m.Shader);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("without a shader"));
        Assert.Null(Shader.Find("Test/DoesNotExist"));

        var doomed = Shader.Register(BasicShader("Test/Doomed"));
        var user = new Material(doomed);
        // The material was made while its shader was alive. Once that is destroyed, the material
        // must answer with the error shader and not with a dead object.
        EngineObject.DestroyImmediate(doomed);
        Assert.Same(Shader.ErrorShader, user.Shader);
        Assert.False(Shader.Exists("Test/Doomed"));
    }

    [Fact]
    public void RegisteringAgainUpdatesTheShaderItsMaterialsUse()
    {
        var shader = Shader.Register(BasicShader("Test/Reloaded"));
        var m = new Material(shader);
        Assert.Equal(RenderQueue.Geometry, m.RenderQueue);
        var again = Shader.Register(BasicShader("Test/Reloaded", RenderQueue.Transparent));
        // Registering a known name updates the existing Shader object in place, so materials
        // holding it see the new queue without being touched.
        Assert.Same(shader, again);
        Assert.Equal(RenderQueue.Transparent, m.RenderQueue);
    }

    [Fact]
    public void SwitchedOffPassesFollowEverySwitchCopyAndReloadedShader()
    {
        // Builds the same shader name each time with a different second pass, so registering it
        // again acts as a reload.
        ShaderDescriptor Described(string second) => BasicShader("Test/Switched", extraPasses: [new ShaderPassDescriptor(second) { Program = "// second" }]);
        var shader = Shader.Register(Described("Outline"));
        AddCamera();
        var m = new Material(shader);
        AddRenderer("a", new Vector3(0, 0, 5), m);
        // Pass names of the last frame's draws for one object, in the order they were drawn.
        List<string> Passes(string name) => Device.LastFrame.Draws().Where(d => d.Renderer!.SceneObject.Name == name).Select(d => d.Pass.Name).ToList();

        Frame();
        Assert.Equal(["Forward", "Outline"], Passes("a"));
        // Pass names match without regard to case: OUTLINE and outline both switch the pass named
        // Outline.
        m.SetShaderPassEnabled("OUTLINE", false);
        Frame();
        Assert.Equal(["Forward"], Passes("a"));
        m.SetShaderPassEnabled("outline", true);
        m.SetShaderPassEnabled("forward", false);
        Frame();
        Assert.Equal(["Outline"], Passes("a"));

        // A copy takes the switches as they are and keeps them when the original changes.
        var copy = new Material(m);
        AddRenderer("b", new Vector3(0, 0, 6), copy);
        // The original's switches are now turned the other way round from the copy's, so shared
        // state would show as both objects drawing the same pass.
        m.SetShaderPassEnabled("Forward", true);
        m.SetShaderPassEnabled("Outline", false);
        Frame();
        Assert.Equal(["Forward"], Passes("a"));
        Assert.Equal(["Outline"], Passes("b"));
        // Copying properties onto an existing material replaces its switches too: b goes from
        // Outline alone to Forward alone.
        copy.CopyPropertiesFromMaterial(m);
        Frame();
        Assert.Equal(["Forward"], Passes("b"));

        // The shader loaded again with another second pass: its name is not switched off.
        Shader.Register(Described("Rim"));
        Frame();
        // Outline is still switched off on m. The switch belongs to the name and not to the second
        // position, or Rim would have inherited it.
        Assert.Equal(["Forward", "Rim"], Passes("a"));
        m.SetShaderPassEnabled("rim", false);
        Frame();
        Assert.Equal(["Forward"], Passes("a"));
    }
}
