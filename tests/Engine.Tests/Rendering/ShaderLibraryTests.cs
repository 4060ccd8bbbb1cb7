/*
 * Tests how shader descriptions in JSON become shaders: from the game's content folder, from
 * inline text and from small folders written for one test. Parse turns one text into a descriptor,
 * or gives null and logs an error; LoadFolder does so for a whole folder, registers the shaders
 * and returns how many it loaded. Results are then read from the descriptor, from Shader.Find or
 * from the log. The folder tests write below PersistentPath, with one file placed just outside the
 * shader folder to check that programs are read from inside it only.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShaderLibraryTests : RenderingTestBase
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent holding Game.slnx, so the
    /// tests read the content of the source tree whatever the build's output path is. At the root
    /// Parent gives null, the loop ends and the assertion fails.
    /// </summary>
    private static string ContentShaders()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", "shaders");
    }

    [Theory]
    [InlineData("Engine/Unlit")]
    [InlineData("Engine/Lit")]
    public void ContentShadersLoadWithTheContractProperties(string name)
    {
        // Equal counts mean that no description in the folder was refused, not just that the one
        // under test loaded.
        Assert.Equal(Directory.GetFiles(ContentShaders(), ShaderLibrary.FilePattern).Length, ShaderLibrary.LoadFolder(ContentShaders()));
        var shader = Shader.Find(name)!;
        foreach (var p in new[] { "_BaseColor", "_MainTex", "_MainTex_ST", "_TintColor", "_Cutoff", "_SrcBlend", "_DstBlend", "_ZWrite", "_ZTest" })
            Assert.True(shader.HasProperty(Shader.PropertyToID(p)), p);
        Assert.True(shader.IsKeywordDeclared("_ALPHATEST_ON"));
        Assert.Equal("Opaque", shader.Tags["RenderType"]);
        // Lit also casts shadows through a "ShadowCaster" pass; one pass draws forward.
        var pass = Assert.Single(shader.Passes, p => p.IsForward);
        Assert.Contains("#ifdef VERTEX", pass.Program);
        Assert.Contains("#ifdef FRAGMENT", pass.Program);
        Assert.Equal("_SrcBlend", pass.State.SrcBlend.Property);
        Assert.Equal("_ZTest", pass.State.ZTest.Property);

        // Three properties are set and ZTest and Cull left alone, so the expected state mixes both
        // sources: 5 gives SrcAlpha, 10 gives OneMinusSrcAlpha, 0 turns depth writing off, while
        // LessEqual and Back come from the shader's defaults.
        var m = new Material(shader);
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        Assert.Equal(new RenderState(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Back), m.GetRenderState(pass));
    }

    [Fact]
    public void StateValuesMayBeNumbersNamesOrProperties()
    {
        // The last argument reads program files. It may give null here, because the pass carries
        // its program inline as "source".
        var d = ShaderLibrary.Parse("""
            {
              "name": "Test/States",
              "passes": [ { "name": "P", "source": "//", "state": { "srcBlend": "SrcAlpha", "dstBlend": 10, "zWrite": "Off", "zTest": "_ZTest", "cull": false } } ]
            }
            """, "inline", _ => null)!;
        var state = d.Passes[0].State;
        // A name of an enum value is stored as its number and a plain number as it is; "Off" and
        // false both become 0. "_ZTest" is kept as a property name, to be looked up on the
        // material later.
        Assert.Equal((int)BlendMode.SrcAlpha, state.SrcBlend.Value);
        Assert.Equal(10, state.DstBlend.Value);
        Assert.Equal(0, state.ZWrite.Value);
        Assert.Equal("_ZTest", state.ZTest.Property);
        Assert.Equal(0, state.Cull.Value);
        // The description has no "queue", which gives the Geometry queue.
        Assert.Equal(RenderQueue.Geometry, d.RenderQueue);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "passes": [ { "source": "//" } ] }""")]
    [InlineData("""{ "name": "Test/NoPass", "passes": [] }""")]
    [InlineData("""{ "name": "Test/MissingFile", "passes": [ { "program": "nowhere.glsl" } ] }""")]
    [InlineData("""{ "name": "Test/BadType", "properties": { "_X": { "type": "quaternion" } }, "passes": [ { "source": "//" } ] }""")]
    [InlineData("""{ "name": "Test/BadState", "passes": [ { "source": "//", "state": { "zTest": "Sometimes" } } ] }""")]
    [InlineData("""{ "name": "Test/BadDefault", "properties": { "_X": { "type": "vector", "default": [1, 2, 3, 4, 5] } }, "passes": [ { "source": "//" } ] }""")]
    public void BadDescriptionsAreLoggedAndRefused(string json)
    {
        // The reader finds no file, which is what makes the "nowhere.glsl" case fail; the other
        // cases fail on the JSON itself. The file name is used for the message, so the log tells
        // which description was refused.
        Assert.Null(ShaderLibrary.Parse(json, "bad.shader.json", _ => null));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("Shader file bad.shader.json", StringComparison.Ordinal));
    }

    [Fact]
    public void ProgramFilesOutsideTheShaderFolderAreNotRead()
    {
        var folder = Path.Combine(PersistentPath, "shaders");
        Directory.CreateDirectory(folder);
        // This file exists and can be read, so a refusal below comes from its place outside the
        // folder and not from a missing file.
        File.WriteAllText(Path.Combine(PersistentPath, "secret.glsl"), "outside");
        File.WriteAllText(Path.Combine(folder, "escape.shader.json"), """{ "name": "Test/Escape", "passes": [ { "program": "../secret.glsl" } ] }""");
        File.WriteAllText(Path.Combine(folder, "fine.glsl"), "// fine");
        File.WriteAllText(Path.Combine(folder, "fine.shader.json"), """{ "name": "Test/Fine", "passes": [ { "program": "fine.glsl" } ] }""");
        // One description of the two loads: the refused one neither counts nor stops the other
        // from loading.
        Assert.Equal(1, ShaderLibrary.LoadFolder(folder));
        Assert.False(Shader.Exists("Test/Escape"));
        Assert.Equal("// fine", Shader.Find("Test/Fine")!.Passes[0].Program);
    }

    [Theory]
    [InlineData("shared.glsl", true)]
    [InlineData("gone.glsl", false)]
    [InlineData("../secret.glsl", false)]
    [InlineData("self.glsl", false)] // includes itself: refused, not a stack overflow
    public void IncludeLinesTakeInSharedProgramsFromTheShaderFolder(string include, bool loads)
    {
        var folder = Path.Combine(PersistentPath, "inc");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(PersistentPath, "secret.glsl"), "outside");
        File.WriteAllText(Path.Combine(folder, "shared.glsl"), "float shared() { return 1.0; }");
        File.WriteAllText(Path.Combine(folder, "self.glsl"), "#include \"self.glsl\"");
        // The include line is indented on purpose, to show that leading spaces do not hide it.
        File.WriteAllText(Path.Combine(folder, "main.glsl"), $"// top\n  #include \"{include}\"\n// end");
        File.WriteAllText(Path.Combine(folder, "inc.shader.json"), """{ "name": "Test/Include", "passes": [ { "program": "main.glsl" } ] }""");
        // A failed include refuses the whole shader, so the count is 0 and not 1 with a gap in the
        // program.
        Assert.Equal(loads ? 1 : 0, ShaderLibrary.LoadFolder(folder));
        // The included text takes the place of the entire line, its indent too, and the result
        // ends with a line break although main.glsl has none.
        if (loads) Assert.Equal("// top\nfloat shared() { return 1.0; }\n// end\n", Shader.Find("Test/Include")!.Passes[0].Program);
        else Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("inc.shader.json", StringComparison.Ordinal));
    }

    [Fact]
    public void DefaultsAreRead()
    {
        var d = ShaderLibrary.Parse("""
            {
              "name": "Test/Defaults", "queue": 3000, "lod": 300,
              "properties": {
                "_Tint": { "type": "color", "default": [0.5, 0.25, 1] },
                "_Mask": { "type": "texture", "default": "black" },
                "_Amount": { "type": "range", "default": 2, "range": [0, 4] }
              },
              "keywords": ["_A", "_B"],
              "passes": [ { "source": "//", "tags": { "LightMode": "Forward" } } ]
            }
            """, "inline", _ => null)!;
        Assert.Equal(3000, d.RenderQueue);
        Assert.Equal(300, d.Lod);
        // Properties keep the order in which they are written, hence the fixed indices. The colour
        // has three numbers, and its fourth component is filled with 1.
        Assert.Equal(new System.Numerics.Vector4(0.5f, 0.25f, 1f, 1f), d.Properties[0].DefaultValue);
        Assert.Equal("black", d.Properties[1].DefaultTexture);
        // The range is kept as its lower and upper end, apart from the default of 2.
        Assert.Equal(new System.Numerics.Vector2(0, 4), d.Properties[2].Range);
        Assert.Equal(["_A", "_B"], d.Keywords);
        Assert.Equal("Forward", d.Passes[0].Tags["LightMode"]);
    }
}
