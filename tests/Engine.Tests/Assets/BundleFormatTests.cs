/*
 * Exercises the bundle container from bytes to live assets: writing and parsing, the stored form,
 * loading by name and type, unloading, and the refusal of damaged input. Most tests start from
 * SampleBundle, whose three entries are addressed both by index and by name. The loaded-bundle
 * registry is shared by name, so a test that loads the sample twice has to unload it in between.
 * The last two tests cover payloads a bundle can carry, the model and the dependency manifest.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

public class BundleFormatTests : EngineTestBase
{
    /// <summary>
    /// Two entries share the name "hello" and differ only in type, so a lookup has to use both. The
    /// order of the Add calls fixes the entry indices that the tests use.
    /// </summary>
    private static byte[] SampleBundle(BundleCompression compression, string name = "sample")
        => new BundleWriter(name)
            .Add("hello", AssetTypeNames.Text, Encoding.UTF8.GetBytes("你好, bundle"))
            .Add("hello", "Custom", [1, 2, 3])
            .Add("image", AssetTypeNames.Texture, new ImageData(1, 1, [9, 8, 7, 255]).ToPayload())
            .ToArray(compression);

    [Theory]
    [InlineData(BundleCompression.None)]
    [InlineData(BundleCompression.Deflate)]
    [InlineData(BundleCompression.Fast)]
    public void Payloads_round_trip_under_every_compression(BundleCompression compression)
    {
        var data = BundleFormat.Parse(SampleBundle(compression));
        Assert.Equal("sample", data.Name);
        Assert.Equal(3, data.Entries.Count);
        Assert.Equal("你好, bundle", Encoding.UTF8.GetString(data.ReadPayload(data.Entries[0])));
        Assert.Equal(new byte[] { 1, 2, 3 }, data.ReadPayload(data.Entries[1]));
    }

    [Fact]
    public void Stored_form_copies_the_first_two_bytes_in_front()
    {
        Assert.Equal(new byte[] { 1, 2, 1, 2, 3 }, BundleFormat.ToStoredForm([1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, BundleFormat.FromStoredForm([1, 2, 1, 2, 3]));
        // With two bytes or fewer to work on there is nothing to shift, and both directions hand
        // back the very same array, so the caller must not assume it received a copy.
        byte[] two = [4, 5];
        Assert.Same(two, BundleFormat.ToStoredForm(two));
        Assert.Same(two, BundleFormat.FromStoredForm(two));
    }

    [Fact]
    public void Assets_load_by_name_and_type()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle(BundleCompression.Deflate))!;
        var text = bundle.LoadAsset<TextAsset>("hello");
        Assert.Equal("你好, bundle", text!.Text);
        Assert.Equal("hello", text.Name);
        // The type name "Custom" has no decoder here, so the payload arrives as a RawAsset that
        // still carries its type name.
        var raw = bundle.LoadAsset<RawAsset>("hello");
        Assert.Equal("Custom", raw!.TypeName);
        // A second request, even through the untyped overload, returns the object already loaded
        // instead of decoding again.
        Assert.Same(text, bundle.LoadAsset("hello", typeof(TextAsset)));
        Assert.Null(bundle.LoadAsset<ImageData>("hello"));
        Assert.Single(bundle.LoadAllAssets<ImageData>());
        Assert.Equal(3, bundle.LoadAllAssets().Length);
    }

    [Fact]
    public void A_registered_decoder_replaces_the_default()
    {
        try
        {
            // The decoder appends a 4 to the payload, so reading 1, 2, 3, 4 proves that it ran. A
            // result of another type turns into null below and fails the comparison.
            AssetDecoders.Register("Custom", c => new TextAsset([.. c.Bytes, 4]));
            var bundle = AssetBundle.LoadFromMemory(SampleBundle(BundleCompression.None))!;
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, bundle.LoadAssetByTypeName("hello", "Custom") is TextAsset t ? t.Bytes : null);
        }
        finally
        {
            // Decoders are registered through a static class and can outlive this test, so the
            // registration is replaced in a finally block that runs even when the assertion fails.
            AssetDecoders.Register<TextAsset>("Custom", _ => null);
            AssetDecoders.RegisterDefaults();
        }
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var bytes = SampleBundle(BundleCompression.None);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var kept = bundle.LoadAsset<TextAsset>("hello")!;
        // Unloading without the objects frees the bundle's name but leaves the asset alive. The
        // same bytes can then load again, and that second bundle decodes its own object.
        bundle.Unload(false);
        Assert.True(kept.IsAlive);
        Assert.Null(AssetBundle.GetLoaded("sample"));

        var again = AssetBundle.LoadFromMemory(bytes)!;
        var dropped = again.LoadAsset<TextAsset>("hello")!;
        Assert.NotSame(kept, dropped);
        again.Unload(true);
        Assert.False(dropped.IsAlive);
        // An unloaded bundle answers further requests with null instead of throwing.
        Assert.Null(again.LoadAsset<TextAsset>("hello"));
    }

    [Fact]
    public void A_bundle_name_loads_once_at_a_time()
    {
        var bytes = SampleBundle(BundleCompression.None);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("already loaded"));
    }

    /// <summary>
    /// A count of -1 stands for everything except the last byte, the smallest possible cut; 0 is
    /// empty input.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(27)]
    [InlineData(40)]
    [InlineData(-1)]
    public void A_truncated_bundle_fails_with_a_log_line(int keep)
    {
        var bytes = SampleBundle(BundleCompression.Deflate);
        var cut = bytes[..(keep < 0 ? bytes.Length - 1 : keep)];
        Assert.Null(AssetBundle.LoadFromMemory(cut));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("Cannot load bundle"));
    }

    [Fact]
    public void Every_single_byte_corruption_is_caught_without_an_exception()
    {
        var bytes = SampleBundle(BundleCompression.Deflate);
        for (var i = 0; i < bytes.Length; i++)
        {
            var copy = (byte[])bytes.Clone();
            // XOR with a mask that is not zero changes the byte whatever its value, so the copy
            // differs from the sample in exactly one place.
            copy[i] ^= 0x5A;
            var bundle = AssetBundle.LoadFromMemory(copy);
            if (bundle is null) continue;
            // a payload byte: the table is fine, the damaged asset fails to load, unless the byte was padding
            // that changes nothing of the inflated payload (the payload checksums prove that)
            var data = BundleFormat.Parse(copy);
            var intact = BundleFormat.Parse(bytes);
            var loaded = bundle.LoadAllAssets();
            // Fewer than three assets means the damage was noticed. If three load, the payloads
            // must equal the undamaged ones, otherwise corrupt data has slipped through.
            if (loaded.Length == 3)
                for (var e = 0; e < 3; e++) Assert.Equal(intact.ReadPayload(intact.Entries[e]), data.ReadPayload(data.Entries[e]));
            // Without this the name "sample" would stay taken, later loads would return null as
            // already loaded, and the loop would pass without testing the remaining bytes.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Loading_from_a_file_at_an_offset_reads_the_stored_form()
    {
        var path = Path.Combine(PersistentPath, "b.bin");
        File.WriteAllBytes(path, BundleFormat.ToStoredForm(SampleBundle(BundleCompression.Deflate)));
        // Read from offset 0, the file starts with the two copied bytes, so the header is out of
        // place. Skipping StoredFormOffset bytes brings it back.
        Assert.Null(AssetBundle.LoadFromFile(path));
        var bundle = AssetBundle.LoadFromFile(path, 0, BundleFormat.StoredFormOffset);
        Assert.NotNull(bundle);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(PersistentPath, "missing"), 0, 2));
        // An offset of 1,048,576 lies far beyond the end of this small file and gives null as
        // well.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 1 << 20));
    }

    [Fact]
    public void A_checksum_given_to_the_load_is_verified()
    {
        var bytes = SampleBundle(BundleCompression.None);
        // The refused load must not keep the name, or the load with the right checksum on the next
        // line would fail too.
        Assert.Null(AssetBundle.LoadFromMemory(bytes, 0x12345678));
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes, Crc32.Compute(bytes)));
    }

    [Fact]
    public void Model_payload_round_trips_and_rejects_bad_indices()
    {
        var model = new ModelData();
        model.Nodes.Add(new ModelNode("root", -1, new Vector3(1, 2, 3), Quaternion.Identity, Vector3.One, 0, -1));
        model.Meshes.Add(new MeshData { Name = "tri", Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], SubMeshes = [new SubMesh([0, 1, 2])] });
        model.Clips.Add(new AnimationClipData("idle", 1f, [new ClipChannel(0, ClipPath.Translation, ClipInterpolation.Linear, [0f, 1f], [0, 0, 0, 1, 1, 1])]));
        var payload = model.ToPayload();
        var back = ModelData.Read(payload);
        Assert.Equal(new Vector3(1, 2, 3), back.Nodes[0].Position);
        Assert.Equal(new uint[] { 0, 1, 2 }, back.Meshes[0].SubMeshes[0].Indices);
        // Two key times with three translation components each make six values.
        Assert.Equal(6, back.Clips[0].Channels[0].Values.Length);
        // The cuts run from 0 in steps of 7 and stay shorter than the payload. The exception type
        // is left open, because a short read may fail in different places.
        for (var cut = 0; cut < payload.Length; cut += 7)
            Assert.ThrowsAny<Exception>(() => ModelData.Read(payload[..cut]));

        // Index 9 points past the three positions. Assert.Throws accepts only the exact exception
        // type, so a plain range error would not do here.
        model.Meshes[0].SubMeshes[0] = new SubMesh([0, 1, 9]);
        Assert.Throws<AssetFormatException>(() => ModelData.Read(model.ToPayload()));
    }

    [Fact]
    public void Manifest_lists_transitive_dependencies_in_manifest_order()
    {
        var manifest = new BundleManifest();
        manifest.Add("shared", "h1", []);
        manifest.Add("textures", "h2", ["shared"]);
        manifest.Add("materials", "h3", ["textures"]);
        manifest.Add("hero", "h4", ["materials", "shared"]);
        manifest.Add("loop_a", "h5", ["loop_b"]);
        manifest.Add("loop_b", "h6", ["loop_a"]);
        var parsed = BundleManifest.Parse(manifest.ToPayload());
        // The result follows the order of the Add calls, not the order in which the walk from
        // "hero" meets the bundles, and "shared" appears once although two bundles ask for it.
        Assert.Equal(["shared", "textures", "materials"], parsed.GetAllDependencies("hero"));
        Assert.Equal(["materials", "shared"], parsed.GetDirectDependencies("hero"));
        // The two loop bundles depend on each other. The walk has to end, and it leaves out the
        // bundle that was asked about.
        Assert.Equal(["loop_b"], parsed.GetAllDependencies("loop_a"));
        Assert.Empty(parsed.GetAllDependencies("unknown"));
        Assert.Equal("h4", parsed.GetAssetBundleHash("hero"));
    }
}
