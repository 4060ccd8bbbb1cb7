/*
 * Checks how material and global keywords pick a shader variant, when the device is asked to
 * compile one, and what survives a failed compile or a device change. The tests build a small
 * scene with the inherited helpers, call Frame, then read the draws and compile requests kept by
 * the recording device. Compile counts are filtered to TestShader because the same list also
 * receives variants of other shaders, such as the error shader. Keywords set through Shader are
 * global and join those of each material when its variant is looked up.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderVariantTests : RenderingTestBase
{
    [Fact]
    public void KeywordsSelectVariantsCompiledOnFirstUseAndKept()
    {
        AddCamera();
        var plain = NewMaterial("plain");
        var cut = NewMaterial("cut");
        cut.EnableKeyword("_ALPHATEST_ON");
        // The growing depths 5, 6 and 7 fix the draw order, which the indices 0, 1 and 2 below
        // rely on.
        AddRenderer("plain", new Vector3(0, 0, 5), plain);
        AddRenderer("cut", new Vector3(0, 0, 6), cut);
        // A copied material keeps the enabled keyword, so it must land on the same variant object
        // as its source: variants are shared by keyword set, not held per material.
        AddRenderer("cut2", new Vector3(0, 0, 7), new Material(cut));
        Frame();

        var draws = Device.LastFrame.Draws();
        Assert.Empty(draws[0].Variant.Keywords);
        Assert.Equal(["_ALPHATEST_ON"], draws[1].Variant.Keywords);
        Assert.Equal("#define _ALPHATEST_ON\n", draws[1].Variant.Defines);
        Assert.Same(draws[1].Variant, draws[2].Variant);
        var compiled = Device.CompiledVariants.Where(v => v.Pass.Shader == TestShader).ToList();
        // Three materials but two keyword sets, so two compiles; the second frame must add none.
        Assert.Equal(2, compiled.Count);

        Frame();
        Assert.Equal(2, Device.CompiledVariants.Count(v => v.Pass.Shader == TestShader));
    }

    [Fact]
    public void GlobalKeywordsJoinMaterialKeywordsAndUndeclaredOnesAreIgnored()
    {
        var m = NewMaterial();
        m.EnableKeyword("_NOT_DECLARED");
        // An undeclared keyword gets no bit in the mask, yet its name stays on the material and
        // shows up in ShaderKeywords further down.
        Assert.Equal(0UL, m.GetKeywordMask());
        Shader.EnableKeyword("_FX_ON");
        Assert.True(Shader.IsKeywordEnabled("_FX_ON"));
        var pass = TestShader.Passes[0];
        Assert.Equal(["_FX_ON"], m.GetVariant(pass).Keywords);
        m.EnableKeyword("_ALPHATEST_ON");
        Assert.Equal(["_ALPHATEST_ON", "_FX_ON"], m.GetVariant(pass).Keywords);
        Shader.DisableKeyword("_FX_ON");
        Assert.Equal(["_ALPHATEST_ON"], m.GetVariant(pass).Keywords);
        Assert.Equal(["_ALPHATEST_ON", "_NOT_DECLARED"], m.ShaderKeywords);
        m.ShaderKeywords = [];
        Assert.Equal(0UL, m.GetKeywordMask());
    }

    [Fact]
    public void VariantThatFailsToCompileDrawsWithTheErrorShader()
    {
        Device.FailCompile = v => v.Keywords.Contains("_FX_ON");
        AddCamera();
        var m = NewMaterial();
        m.EnableKeyword("_FX_ON");
        AddRenderer("broken", new Vector3(0, 0, 5), m);
        Frame();
        var draw = Device.LastFrame.Draws().Single();
        Assert.Equal(Shader.ErrorShaderName, draw.Pass.Shader.Name);
        Assert.Same(m, draw.Material);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("did not compile"));
        // The failed attempt is recorded too, and the count must still be 1 after another frame,
        // so a broken variant is not retried per frame.
        Assert.Equal(1, Device.CompiledVariants.Count(v => v.Pass.Shader == TestShader));
        Frame();
        Assert.Equal(1, Device.CompiledVariants.Count(v => v.Pass.Shader == TestShader));
    }

    [Fact]
    public void WarmupCompilesTheBaseVariantOfEveryPass()
    {
        Shader.WarmupAllShaders();
        Assert.Contains(Device.CompiledVariants, v => v.Pass.Shader == TestShader && v.KeywordMask == 0);
        Assert.Contains(Device.CompiledVariants, v => v.Pass.Shader.Name == Shader.ErrorShaderName);
    }

    [Fact]
    public void InstallingANewDeviceForgetsCompiledProgramsAndGlobals()
    {
        Shader.SetGlobalFloat("_SpeedRate", 2f);
        Shader.EnableKeyword("_SCENE_UNIT_CHAR_PARAM");
        AddCamera();
        var m = NewMaterial();
        AddRenderer("box", new Vector3(0, 0, 5), m);
        Frame();
        var variant = m.GetVariant(TestShader.Passes[0]);
        Assert.True(variant.CompileAttempted);

        var next = new RecordingDevice();
        Graphics.Install(Loop, next);
        Assert.Same(next, Graphics.Device);
        Assert.Empty(TestShader.Passes[0].Variants);
        Assert.Equal(0f, Shader.GetGlobalFloat("_SpeedRate"));
        Assert.False(Shader.IsKeywordEnabled("_SCENE_UNIT_CHAR_PARAM"));
        Frame();
        Assert.Equal(1, next.FramesRendered);
        // Device still refers to the device that was replaced, so its count stays at the one frame
        // drawn before Install.
        Assert.Equal(1, Device.FramesRendered);
        var fresh = Assert.Single(next.CompiledVariants, v => v.Pass.Shader == TestShader);
        Assert.NotSame(variant, fresh);
        Assert.Same(fresh, next.LastFrame.Draws().Single().Variant);
    }

    [Fact]
    public void MoreThanSixtyFourKeywordsAreCutWithALogLine()
    {
        var shader = Shader.Register(new ShaderDescriptor("Test/ManyKeywords")
        {
            Keywords = Enumerable.Range(0, 70).Select(i => "_K" + i).ToList(),
            Passes = [new ShaderPassDescriptor("Forward")],
        });
        Assert.Equal(Shader.MaxKeywords, shader.Keywords.Count);
        // The names run from _K0 to _K69 and the first 64 are kept, so _K65 falls past the cut and
        // has no bit.
        Assert.Equal(-1, shader.KeywordBit("_K65"));
        Assert.Contains(Logged, l => l.Text.Contains("more than 64 keywords"));
    }
}
