/*
 * Checks the shader files the game ships against the engine's shader library, the recording device
 * and the property names the game relies on. The constructor loads the whole folder, after which
 * tests fetch shaders by name with Shader.Find. ShippedShaders feeds every file to the tests that
 * compile variants and scan program text, while hand-written tables pin properties, keywords and
 * render states for the named shaders. The last tests draw small scenes and read back the passes
 * or the draw order.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The shaders shipped in content/shaders: they load, keep the contract the game writes to, and every variant compiles.</summary>
public partial class GameShaderTests : RenderingTestBase
{
    private const string Character = "Game/Character", Effect = "Game/Effect", SceneObject = "Game/SceneObject", Bolt = "Game/Bolt", Interface = "UI/Default";

    // Values the pipeline and devices set for every draw, and the game's globals; anything else a program reads
    // must be a declared property, or a typo would read 0 without a word.
    private static readonly HashSet<string> FedByTheEngine =
    [
        "_ObjectToWorld", "_WorldToObject", "_MatrixV", "_MatrixP", "_MatrixVP", "_MatrixInvVP", "_WorldSpaceCameraPos",
        "_ProjectionParams", "_ScreenParams", "_Time", "_AmbientColor", "_MainLightDirection", "_MainLightColor",
        "_PointLightCount", "_PointLightPosition", "_PointLightColor", "_FogColor", "_FogParams",
        "_MainLightShadowMap", "_MainLightWorldToShadow", "_MainLightShadowParams", "_ReceiveShadows",
        "_SpeedRate", "_PlayerPos", "_CharDarkOn",
        "_HG_FogColor", "_HeightFogParams", "_HG_ExpFogParams", "_HG_FogDistanceMaskParams", "_HG_SunColor", "_HG_CustomLightDir",
        "_CameraDepthTexture", "_MainTex_TexelSize", "_CameraTransparentTexture",
        "_SceneUnitMainLightColorEffect", "_charOwnLightColor", "_SceneUnitBaseColorMultiParam", "_SceneUnitBaseColor",
        "_SceneUnitShadowColorMultiParam", "_SceneUnitShadowColor",
        // the decal pass's and the glass blur's globals
        "_Decal_Projection", "_Decal_Direction", "_Decal_DepthFalloff", "_Decal_Angle", "_Decal_AngleFalloff", "offsets",
        // a renderer's baked lightmap; the grass batches' bend data and the terrain light map; the waves' heights
        "_Lightmap", "_LightmapST", "_LightmapOn", "_InteractionPosition", "_TerrainLightMap", "_TerrainLightMapParams",
        "_TerrainLightMapRect", "_WaveResult", "_WaveHeight",
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder is loaded before every one.
    /// Equal counts mean that no file failed to load.
    /// </summary>
    public GameShaderTests() => Assert.Equal(ShaderFiles().Length, ShaderLibrary.LoadFolder(ContentShaders()));

    private static string ContentShaders()
    {
        // Climbs from the test binaries to the folder holding Game.slnx, so the result does not
        // depend on how deep the build output lies. Reaching the drive root leaves dir null, and
        // the assert stops there.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "shaders");
    }

    /// <summary>
    /// Uses the library's own file pattern, so that the constructor compares counts of the same
    /// kind of file.
    /// </summary>
    private static string[] ShaderFiles() => Directory.GetFiles(ContentShaders(), ShaderLibrary.FilePattern);

    /// <summary>
    /// xUnit reads this static member without an instance of the class, so it cannot count on the
    /// constructor having loaded anything and parses the files itself.
    /// </summary>
    public static TheoryData<string> ShippedShaders()
    {
        var data = new TheoryData<string>();
        foreach (var file in ShaderFiles())
        {
            // Only the name is taken from the result, so the callback can answer every request
            // with a bare comment marker.
            var d = ShaderLibrary.Parse(File.ReadAllText(file), file, _ => "//");
            Assert.NotNull(d);
            data.Add(d!.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedShaders))]
    public void EveryVariantOfEveryPassCompilesWithItsDefines(string name)
    {
        var shader = Shader.Find(name)!;
        Assert.True(shader.Tags.ContainsKey("RenderType"), "RenderType tag");
        var keywords = shader.Keywords.ToArray();
        foreach (var pass in shader.Passes)
        {
            Assert.Contains("#ifdef VERTEX", pass.Program);
            Assert.Contains("#ifdef FRAGMENT", pass.Program);
            // Every combination: the recording device takes each, so a variant the pipeline may ask for exists.
            for (ulong mask = 0; mask < 1UL << keywords.Length; mask++)
            {
                // Bit i of the mask switches keyword i. With keywords A, B and C, mask 5 is binary
                // 101 and turns on A and C, so the defines must read A, then C.
                var on = keywords.Where((_, i) => (mask & (1UL << i)) != 0).ToArray();
                var variant = pass.Warmup(on);
                Assert.False(variant.Failed, variant.ToString());
                // Ties the variant's mask bits to the order in which the shader declares its
                // keywords; reordering the declarations changes the masks.
                Assert.Equal(mask, variant.KeywordMask);
                Assert.Equal(string.Concat(on.Select(k => $"#define {k}\n")), variant.Defines);
            }
        }
        // The shift multiplies the passes by 2 to the power of the keyword count. Character, with
        // 4 passes and 10 keywords, must give 4 << 10 = 4096 variants, so each added keyword
        // doubles the work.
        Assert.Equal(shader.Passes.Count << keywords.Length, Device.CompiledVariants.Count(v => v.Pass.Shader == shader));
        // An undeclared keyword is ignored: the same variant object comes back, and the unchanged
        // count below shows that nothing was compiled again.
        Assert.Same(shader.Passes[0].Warmup(keywords), shader.Passes[0].Warmup([.. keywords, "_NOT_DECLARED"]));
        Assert.Equal(shader.Passes.Count << keywords.Length, Device.CompiledVariants.Count(v => v.Pass.Shader == shader));
    }

    [Theory]
    [MemberData(nameof(ShippedShaders))]
    public void ProgramsUseOnlyDeclaredKeywordsAndProperties(string name)
    {
        var shader = Shader.Find(name)!;
        // Gathers the names tested in all passes together, because a keyword may matter to just
        // one of them.
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pass in shader.Passes)
        {
            foreach (Match m in Conditional().Matches(pass.Program))
            {
                var keyword = m.Groups[1].Value;
                used.Add(keyword);
                // VERTEX and FRAGMENT select the stage within a program and are not keywords, so
                // they need no declaration.
                Assert.True(keyword is "VERTEX" or "FRAGMENT" || shader.IsKeywordDeclared(keyword), $"{pass.Name} tests undeclared {keyword}");
            }
            foreach (Match m in Uniform().Matches(pass.Program))
            {
                var uniform = m.Groups[1].Value;
                // Looks at uniform declarations, not at their use, so even an unused uniform must
                // be a property or on the list above.
                Assert.True(FedByTheEngine.Contains(uniform) || shader.HasProperty(Shader.PropertyToID(uniform)),
                    $"{pass.Name} reads '{uniform}', which is neither declared nor fed by the engine");
            }
        }
        // The reverse check: a declared keyword that no program tests would double the variants
        // for nothing.
        foreach (var keyword in shader.Keywords) Assert.Contains(keyword, used);
    }

    /// <summary>
    /// A shader's properties may be spread over several rows to keep them readable. Its keywords
    /// and render type are compared whole, so every row for the same shader must repeat them in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(Character, "_BaseColor _MainTex _Surface _SrcBlend _DstBlend _ZWrite _ZTest _Opacity _Transparency _QueueOffset _OutlineOn _dissolveOn _DissolveThreshold _CameraCoverOn _CameraCoverAlphaMultiply _CameraCoverMinAlpha _TransparencyOn _HoleRadius _HoleRadius2 _CircleSmoothness _ColorAddOn _FreezeOn _FreezeTex _IceColor _FreezeParams _StartFreeze _CartoonStyleOn",
        "_ALPHATEST_ON _DISSOLVE_ON _FX_ON _CAMERACOVER_ON _TRANSPARENCY_ON _CARTOONSTYLE_ON _HEIGHT_FOG_ON _DISSOLVEMASK_X_AXIS _SCENE_UNIT_CHAR_PARAM _SUN_ON", "Opaque")]
    [InlineData(Character, "_DissolveMaskType _DissolveMaskAxis _MinBorderX _MaxBorderX _MinBorderY _MaxBorderY _MinBorderZ _MaxBorderZ _OriginPoint _MinBorderCorrect _MaxBorderCorrect _FaceForward _FaceShadowStep _O2W_Matrix",
        "_ALPHATEST_ON _DISSOLVE_ON _FX_ON _CAMERACOVER_ON _TRANSPARENCY_ON _CARTOONSTYLE_ON _HEIGHT_FOG_ON _DISSOLVEMASK_X_AXIS _SCENE_UNIT_CHAR_PARAM _SUN_ON", "Opaque")]
    [InlineData(Effect, "_IsFx _MainTex _BaseColor _TintColor _MaskMap _MaskMap_ST _MaskTex _Transparency _ColorAddOn _Dissolve _SrcBlend _DstBlend _ZWrite _ZTest",
        "_ALPHATEST_ON _DISSOLVE_ON _HEIGHT_FOG_ON _CLIPON _MYCLIP_ON _CUSTOMDATA_ON", "Transparent")]
    [InlineData(Effect, "_ClipOn _ClipRect _SoftRangeFrom _SoftRangeTo _MyClipRect _Stencil _StencilComp _StencilOp _StencilReadMask _StencilWriteMask",
        "_ALPHATEST_ON _DISSOLVE_ON _HEIGHT_FOG_ON _CLIPON _MYCLIP_ON _CUSTOMDATA_ON", "Transparent")]
    [InlineData(Bolt, "_BaseMap _BaseMap_ST _BaseColor _Dissolve _MaxHeightInX _MaxHeightInZ _SrcBlend _DstBlend", "_HEIGHT_FOG_ON", "Transparent")]
    [InlineData(Interface, "_MainTex _ClipRect _UseClip _UIMatrixVP _MyClipRect _ClipWaveNoiseTex _ClipWaveAxis _ClipWaveThreshold _ClipWaveAmplitude _ClipWaveFrequency _ClipWaveNoiseTimeSpeed _ClipWaveNoiseTilling _ClipWaveNoiseIntensity _ClipWaveRect _DissolveThreshold _PolarDissolveThreshold _Saturation _IsFlash _IsWhite _Frequency _Strength _Stencil _StencilComp _StencilOp _StencilReadMask _StencilWriteMask _MyAlphaFadeRect _AdjustAlphaRangeX _AdjustAlphaPowX _AdjustAlphaRangeY _AdjustAlphaPowY",
        "_MYCLIP_ON _SCREEN_ALPHA_X _CLIP_WAVE_ON _DISSOLVE_ON _SRGB_TO_LINEAR _LINEAR_TO_SRGB UI_SATURATION", "Transparent")]
    [InlineData(SceneObject, "_BaseColor _MainTex _Surface _SrcBlend _DstBlend _ZWrite _ZTest _Opacity _QueueOffset _TransparencyOn _HoleRadius _HoleRadius2 _CircleSmoothness _dissolveOn _DissolveOn _DissolveThreshold _ColorAddOn",
        "_ALPHATEST_ON _TRANSPARENCY_ON _DISSOLVE_ON _INTERACTI_GRASS_ON _HEIGHT_FOG_ON _WORLDSPACE_DISSOLVE_ON", "Opaque")]
    [InlineData(SceneObject, "_OriginPoint _MinBorderCorrect _MaxBorderCorrect _WSDissolveMinBorder _WSDissolveMaxBorder _WSDissolveAxis _WSDissolveInvert _WSDissolveThreshold _WSDissolveNoiseMap _WSDissolveNoiseMap_ST _NoiseIntensity _WSDissolveEdgeColor _WSDissolveEdgeSize",
        "_ALPHATEST_ON _TRANSPARENCY_ON _DISSOLVE_ON _INTERACTI_GRASS_ON _HEIGHT_FOG_ON _WORLDSPACE_DISSOLVE_ON", "Opaque")]
    public void ShadersProvideTheContractTheGameWritesTo(string name, string properties, string keywords, string renderType)
    {
        var shader = Shader.Find(name)!;
        // Properties need only be present; a shader may declare more than the row lists.
        foreach (var p in properties.Split(' ')) Assert.True(shader.HasProperty(Shader.PropertyToID(p)), $"{name} lacks {p}");
        // Compared in order as well as content, since a keyword's position decides its bit in the
        // variant mask. A new keyword has to be added at the same place in the rows.
        Assert.Equal(keywords.Split(' '), shader.Keywords);
        Assert.Equal(renderType, shader.Tags["RenderType"]);
        // Surface switching leaves effect materials alone: only they carry the marker.
        Assert.Equal(name == Effect, shader.HasProperty(Shader.PropertyToID("_IsFx")));
    }

    [Fact]
    public void TheCharacterOutlineIsAnInvertedHullPassThatTheMaterialSwitches()
    {
        var shader = Shader.Find(Character)!;
        // The order matters beyond this test: States picks passes by index, with 0 for Forward and
        // 1 for Outline.
        Assert.Equal(["Forward", "Outline", "PlanarShadow", "ShadowCaster"], shader.Passes.Select(p => p.Name));
        AddCamera();
        var m = new Material(shader);
        AddRenderer("hero", new Vector3(0, 0, 5), m);
        Frame();
        var draws = Device.LastFrame.Draws();
        // Both shadow passes belong to the shader but must add no draw in this scene.
        Assert.Equal(["Forward", "Outline"], draws.Select(d => d.Pass.Name));
        Assert.Equal(CullMode.Back, draws[0].State.Cull);
        // Culling front faces leaves only the far side of the hull, so the body drawn before it
        // covers all but the rim.
        Assert.Equal(new RenderState(BlendMode.One, BlendMode.Zero, true, CompareFunction.LessEqual, CullMode.Front), draws[1].State);

        // Switched on the material, so other materials with the same shader keep their outline.
        m.SetShaderPassEnabled("Outline", false);
        Frame();
        Assert.Equal(["Forward"], Device.LastFrame.Draws().Select(d => d.Pass.Name));
    }

    /// <summary>
    /// Each row holds a shader, a pass index, the material values to write and the state they must
    /// give. Values left out keep the shader's defaults: for Effect, "_DstBlend=1" changes the
    /// destination to One while the source stays SrcAlpha. The Outline row also writes _SrcBlend=5
    /// and still expects One and Zero, because that pass follows the material's depth settings but
    /// not its blend factors.
    /// </summary>
    public static TheoryData<string, int, string, RenderState> States() => new()
    {
        { Character, 0, "", RenderState.Opaque },
        { Character, 0, "_SrcBlend=5 _DstBlend=10 _ZWrite=1", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, true, CompareFunction.LessEqual, CullMode.Back) },
        { Character, 0, "_ZTest=8", RenderState.Opaque with { ZTest = CompareFunction.Always } },
        { Character, 1, "_ZTest=8 _ZWrite=0 _SrcBlend=5", new(BlendMode.One, BlendMode.Zero, false, CompareFunction.Always, CullMode.Front) },
        { Effect, 0, "", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off) },
        { Effect, 0, "_DstBlend=1", new(BlendMode.SrcAlpha, BlendMode.One, false, CompareFunction.LessEqual, CullMode.Off) },
        // Effects inside the interface test the stencil a mask wrote; the interface's mask graphic writes it.
        { Effect, 0, "_Stencil=1 _StencilComp=3 _StencilReadMask=1", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off,
            new StencilState(1, CompareFunction.Equal, StencilOp.Keep, 1, 255)) },
        { Interface, 0, "_Stencil=1 _StencilComp=8 _StencilOp=2", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off,
            new StencilState(1, CompareFunction.Always, StencilOp.Replace, 255, 255)) },
        { Interface, 0, "", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.Always, CullMode.Off) },
        { SceneObject, 0, "", RenderState.Opaque },
        { SceneObject, 0, "_SrcBlend=5 _DstBlend=10 _ZWrite=0 _Cull=0", new(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void PassStateFollowsTheMaterialValues(string name, int pass, string values, RenderState expected)
    {
        var shader = Shader.Find(name)!;
        var m = new Material(shader);
        // Dropping empty entries lets a row with "" write nothing, which tests the shader's
        // defaults.
        foreach (var pair in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the equals sign: "_ZTest=8" becomes the key "_ZTest" and the value "8".
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // The toolbox writes blend factors as ints and the depth test as a float; both count.
            if (key == "_ZTest") m.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            else m.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // The state is worked out from the material and pass alone, so no camera or frame is
        // needed.
        Assert.Equal(expected, m.GetRenderState(shader.Passes[pass]));
    }

    [Fact]
    public void ACharacterMadeTransparentDrawsAfterOpaquePropsAndEffectsBackToFront()
    {
        AddCamera();
        // The queue set on the material overrides the one its shader would give; without it the
        // hero would be drawn among the opaque objects.
        var hero = new Material(Shader.Find(Character)!) { RenderQueue = RenderQueue.Transparent };
        // Without the outline the hero is drawn by a single pass and appears once in the list of
        // names.
        hero.SetShaderPassEnabled("Outline", false);
        hero.SetInt("_SrcBlend", 5);
        hero.SetInt("_DstBlend", 10);
        // The renderers are added in the reverse of the expected order, so a pipeline that merely
        // kept the order of adding would fail.
        AddRenderer("heroNear", new Vector3(0, 0, 3), hero);
        AddRenderer("sparksFar", new Vector3(0, 0, 9), new Material(Shader.Find(Effect)!));
        AddRenderer("propFar", new Vector3(0, 0, 12), new Material(Shader.Find(SceneObject)!));
        Frame();
        // The prop comes first for being opaque, despite being farthest away. The two transparent
        // draws then go from far to near, 9 before 3.
        Assert.Equal(["propFar", "sparksFar", "heroNear"], DrawnNames());
    }

    /// <summary>
    /// Captures the name right after the directive: "#ifdef _FX_ON" and "#if defined(_FX_ON)" both
    /// give _FX_ON. The body is generated at build time, which is why the method and the class are
    /// partial.
    /// </summary>
    [GeneratedRegex(@"#\s*(?:ifdef|ifndef|if\s+defined\s*\(?)\s*(\w+)")]
    private static partial Regex Conditional();

    /// <summary>
    /// Skips an optional precision word and the type, then captures the name: "uniform mediump vec4
    /// _BaseColor" gives _BaseColor. An array size after the name is left out of the capture.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?\w+\s+(\w+)")]
    private static partial Regex Uniform();
}
