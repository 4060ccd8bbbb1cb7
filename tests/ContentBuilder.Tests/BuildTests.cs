/*
 * Runs the content builder on the sample tree of BuilderTestBase and checks what it leaves in the
 * install folder, which errors it reports and how it writes Lua tables. The build tests share one
 * pattern: build the valid sample or first change a file with Write, then read the result back
 * from disk through StoredFile, LoadStored or LoadManifest. Expected names, ids and versions come
 * from the sample content, so a change there has to be followed here. LuaTableWriterTests needs no
 * content tree and calls the writer directly.
 */
using System.Text;
using Engine.Assets;

namespace ContentBuilder.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts from a fresh content tree and
/// an empty install folder and has to build for itself.
/// </summary>
public class BuildTests : BuilderTestBase
{
    [Fact]
    public void Install_folder_has_bundles_mapping_manifest_scripts_and_tables()
    {
        var report = BuildOk();
        // The names follow from the sample rules: .mat, .png and .txt files are gathered per
        // folder and extension, as in "art@hero#mat", while the prefab gets a bundle of its own,
        // "art@hero@hero#prefab". The list is sorted ordinally, so the order of the report does
        // not matter; there '#' comes before '@'.
        Assert.Equal(["all_shader", "art@atlas@common", "art@hero#mat", "art@hero#png", "art@hero@hero#prefab", "config#txt"],
            report.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal));

        // stored form: the first two bytes copied in front of the bundle
        var stored = File.ReadAllBytes(StoredFile("art@hero#mat"));
        Assert.Equal(stored[0], stored[2]);
        Assert.Equal(stored[1], stored[3]);
        Assert.True(BundleFormat.LooksLikeBundle(stored.AsSpan(2)));
        // the manifest bundle is stored without them
        Assert.True(BundleFormat.LooksLikeBundle(File.ReadAllBytes(Path.Combine(InstallPath, "1ser", "9b207167e5381c47682c6b4f58a623fb"))));

        var mapping = File.ReadAllBytes(Path.Combine(InstallPath, "1ser", "0d006000882db12ea84e37f20117cc6d"));
        Assert.Equal(["映射表.txt"], ZipArchives.EntryNames(mapping));
        var lines = Encoding.UTF8.GetString(ZipArchives.UnpackToStream(mapping)!.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(report.Bundles.Count, lines.Length);
        // A mapping line holds the MD5 of the stored file, its path in the install folder and the
        // bundle name. The path is derived from the name, and the hash covers the file as stored,
        // the two copied bytes in front included.
        foreach (var line in lines)
        {
            var fields = line.Split(',');
            Assert.Equal(3, fields.Length);
            Assert.Equal("1ser/" + ContentPaths.Md5Hex(fields[2]), fields[1]);
            Assert.Equal(ContentPaths.Md5Hex(File.ReadAllBytes(Path.Combine(InstallPath, fields[1]))), fields[0]);
        }

        Assert.True(File.Exists(Path.Combine(InstallPath, "0aul", "main.lua")));
        var resCfg = File.ReadAllText(Path.Combine(InstallPath, "0aul", "ALLSETTING", "Res_Cfg.lua"));
        Assert.Contains("[3001] = {", resCfg);
        Assert.Contains("ResVersion = 3", resCfg);
        Assert.Contains("InApk = false", resCfg);
        // Row 3002 of the sample table names 1001, the hero prefab, as its owner.
        Assert.Contains("BelongResId = 1001", resCfg);
        Assert.Contains("Extension = \"\"", resCfg); // the atlas folder row
        var buildCfg = File.ReadAllText(Path.Combine(InstallPath, "0aul", "ALLSETTING", "Res_Build_Bundle_Cfg.lua"));
        Assert.Contains("[\".prefab\"] = {", buildCfg);
        Assert.Contains("[\"Art/Atlas/common\"] = {", buildCfg);
        var info = File.ReadAllText(Path.Combine(InstallPath, "SystemBaseInfo.json"));
        Assert.Contains("\"resVer\": 7", info);
        // The sample SystemBaseInfo.json has resVer 7 but no fristVer, so the 0 has to come from
        // the build.
        Assert.Contains("\"fristVer\": 0", info);
    }

    /// <summary>
    /// The text "extra" lies in the Config folder, but its row belongs to the prefab's row 1001, so
    /// it is looked up in the prefab's bundle. The prefab uses the material and the material uses
    /// the texture: the material is the direct dependency, and the texture joins only in the full
    /// list.
    /// </summary>
    [Fact]
    public void Owned_resources_go_into_their_owners_bundle_and_references_become_dependencies()
    {
        BuildOk();
        var hero = LoadStored("art@hero@hero#prefab");
        Assert.NotNull(hero.LoadAsset<TextAsset>("extra"));
        var manifest = LoadManifest();
        Assert.Equal(["art@hero#mat"], manifest.GetDirectDependencies("art@hero@hero#prefab"));
        Assert.Equal(["art@hero#mat", "art@hero#png"], manifest.GetAllDependencies("art@hero@hero#prefab"));
    }

    [Fact]
    public void An_unchanged_content_folder_is_not_built_again_but_a_changed_one_is()
    {
        BuildOk();
        Assert.True(Build().UpToDate);
        // The table is cut down to one row together with the deletion, since a row that still
        // named welcome.txt would fail the build instead of showing a rebuild.
        File.Delete(Path.Combine(ContentPath, "res", "Config", "welcome.txt"));
        Write("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1, "LocalPath": "Config/extra.txt" } ] }""");
        var report = BuildOk();
        Assert.False(report.UpToDate);
        Assert.Equal(1, report.ResourceRows);
    }

    /// <summary>
    /// Each case writes one bad file over the valid sample or next to it and names a part of the
    /// error it must cause. In the "loops back" case, for example, row 1 belongs to row 2 and row 2
    /// to row 1.
    /// </summary>
    [Theory]
    [InlineData("res/Art/Hero/hero.mat", """{ "shader": "x", "textures": { "_BaseMap": { "asset": "Art/Hero/missing.png" } } }""", "missing.png, which is not in content/res")]
    [InlineData("res/Art/Hero/hero.prefab", """{ "name": "x", "children": [ 5 ] }""", "every child must be a node object")]
    [InlineData("res/Art/Hero/hero.prefab", """{ "name": "x", """, "invalid JSON")]
    [InlineData("res/Art/Hero/notes.docx", "x", "unsupported file type '.docx'")]
    [InlineData("res/Art/Hero/hero_d.png", "not a png", "hero_d.png")]
    [InlineData("res/Art/Hero/hit.noise", """{ "position": { "x": [ { "frequency": -1, "amplitude": 1 } ] } }""", "a frequency of position.x is below 0")]
    [InlineData("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1, "LocalPath": "Config/extra.txt" }, { "Id": 1, "LocalPath": "Config/welcome.txt" } ] }""", "id 1 is listed twice")]
    [InlineData("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1, "LocalPath": "Config/extra.txt", "BelongResId": 2 }, { "Id": 2, "LocalPath": "Config/welcome.txt", "BelongResId": 1 } ] }""", "loops back")]
    [InlineData("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1, "LocalPath": "../outside.txt" } ] }""", "bad LocalPath")]
    [InlineData("tables/Res_Cfg.json", """{ "TabData": [ { "Id": 1, "LocalPath": "Config/none.txt" } ] }""", "not in content/res")]
    public void Bad_content_fails_clearly_and_keeps_the_previous_install(string file, string text, string expected)
    {
        // A good build has to come first: it leaves the install whose bytes are compared after the
        // failed one.
        BuildOk();
        var before = File.ReadAllBytes(StoredFile("config#txt"));
        Write(file, text);
        var report = Build();
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains(expected));
        Assert.Contains("build failed", report.Summary());
        Assert.Equal(before, File.ReadAllBytes(StoredFile("config#txt")));
    }

    [Fact]
    public void A_glTF_model_imports_in_the_world_handedness()
    {
        var positions = new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        // Nine floats take 36 bytes; the indices 0, 1, 2 follow as little-endian 16-bit numbers in
        // 6 bytes, and two zero bytes pad the buffer to 44. The two buffer views below rely on
        // these offsets.
        var buffer = positions.SelectMany(BitConverter.GetBytes).Concat(new byte[] { 0, 0, 1, 0, 2, 0, 0, 0 }).ToArray();
        Write("res/Models/tri.gltf", $$"""
            { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "name": "root", "translation": [2, 0, 0], "children": [1] }, { "name": "Body", "mesh": 0 } ],
              "meshes": [ { "name": "tri", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
              "buffers": [ { "byteLength": {{buffer.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(buffer)}}" } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 6 } ],
              "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0,0,0], "max": [1,1,0] },
                             { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
            """);
        BuildOk();
        // The sample rules have no entry for .gltf, and the model is found in a bundle named after
        // its folder alone.
        var model = LoadStored("models").LoadAsset<ModelData>("tri")!;
        Assert.Equal(["root", "Body"], model.Nodes.Select(n => n.Name));
        // The import mirrors x, so the translation of 2 becomes -2.
        Assert.Equal(new System.Numerics.Vector3(-2, 0, 0), model.Nodes[0].Position);
        Assert.Equal(0, model.Nodes[1].Parent);
        // Without normals each corner is its own vertex with the face normal, corners in the reversed winding.
        Assert.Equal(new System.Numerics.Vector3(-1, 0, 0), model.Meshes[0].Positions[2]);
        Assert.Equal(new uint[] { 0, 1, 2 }, model.Meshes[0].SubMeshes[0].Indices);
        Assert.All(model.Meshes[0].Normals, n => Assert.Equal(System.Numerics.Vector3.UnitZ, n));
    }
}

public class LuaTableWriterTests
{
    [Fact]
    public void Texts_are_escaped_to_plain_ascii_and_keys_quoted_when_needed()
    {
        // The character 英 is the UTF-8 bytes 232, 139 and 177, each written as a decimal escape.
        // The key "end" is a reserved word in Lua and ".png" is no identifier, so both need
        // brackets and quotes; Name can stand bare.
        var chunk = LuaTableWriter.Chunk(new List<KeyValuePair<object, object?>>
        {
            new("Name", "英\"a\\b\n"),
            new("end", 1),
            new(".png", true),
            new(7, 2.5),
        });
        Assert.Contains("Name = \"\\232\\139\\177\\\"a\\\\b\\n\"", chunk);
        Assert.Contains("[\"end\"] = 1", chunk);
        Assert.Contains("[\".png\"] = true", chunk);
        Assert.Contains("[7] = 2.5", chunk);
        Assert.True(chunk.All(c => c < 128));
    }
}
