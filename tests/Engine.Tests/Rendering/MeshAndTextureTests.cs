/*
 * Checks the data side of rendering: meshes, textures, render targets, sprites and screenshots.
 * Most tests build a resource, change it and read it back; bad input is expected to be logged and
 * refused, leaving the resource as it was. Others run frames, because delayed destruction, the
 * trimming of temporary targets and screenshots happen only as part of one. PNG output is checked
 * with a small decoder at the end of the class, so encoder and test share no code.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshAndTextureTests : RenderingTestBase
{
    public static TheoryData<string> Primitives => ["cube", "plane", "quad", "sphere", "cylinder"];

    /// <summary>
    /// Any name without an arm of its own becomes a cylinder, so a name added to Primitives needs
    /// an arm here or the cylinder is silently tested twice.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "cube" => MeshPrimitives.CreateCube(),
        "plane" => MeshPrimitives.CreatePlane(4f, 3),
        "quad" => MeshPrimitives.CreateQuad(),
        "sphere" => MeshPrimitives.CreateSphere(),
        _ => MeshPrimitives.CreateCylinder(),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveTrianglesWindClockwiseTowardTheirNormals(string name)
    {
        var mesh = Make(name);
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        Assert.Equal(mesh.VertexCount, mesh.UvSpan.Length);
        Assert.Equal(mesh.VertexCount, mesh.TangentSpan.Length);
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // clockwise in this engine's left-handed space.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with no area, such as a collapsed one at a sphere's pole, has no facing
            // to test. The limit is on the squared length.
            if (face.LengthSquared() < 1e-12f) continue;
            // The three corner normals are added because on a curved surface each differs from the
            // face's own direction; their sum must still point to the same side.
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{name} triangle {i / 3} faces inward");
        }
        foreach (var p in v) Assert.True(mesh.Bounds.Contains(p));
    }

    [Fact]
    public void RecalculatedNormalOfAClockwiseTriangleFacesTheViewer()
    {
        // Seen from a camera at -Z looking +Z, these corners go clockwise.
        var mesh = new Mesh { Vertices = [new(0, 1, 0), new(1, -1, 0), new(-1, -1, 0)] };
        mesh.Triangles = [0, 1, 2];
        // The edges are (1, -2, 0) and (-1, -2, 0), whose cross product is (0, 0, -4): toward -Z,
        // where the viewer stands.
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(MathEx.Back, n));
    }

    [Fact]
    public void SubmeshesKeepTheirOwnIndexRuns()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2], 1);
        // Submesh 0 grows from three to six indices, so the run of submesh 1 must move from start
        // 3 to start 6 with its contents intact.
        mesh.SetTriangles([2, 1, 0, 1, 3, 2], 0);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([2, 1, 0, 1, 3, 2], mesh.GetTriangles(0));
        Assert.Equal([1, 3, 2], mesh.GetTriangles(1));
        Assert.Equal(new SubMeshDescriptor(6, 3), mesh.GetSubMesh(1));
        // Asking for a submesh that does not exist gives an empty array and no exception.
        Assert.Empty(mesh.GetTriangles(5));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 9 }, "outside")]
    [InlineData(new[] { 0, 1 }, "whole triangles")]
    public void BadIndicesAreRefused(int[] indices, string message)
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        // Index 9 points past the three vertices, and two indices do not make a triangle. Either
        // way nothing is stored, so no submesh appears.
        mesh.SetTriangles(indices, 0);
        Assert.Equal(0, mesh.SubMeshCount);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains(message));
    }

    [Fact]
    public void StreamOfTheWrongLengthIsRefused()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        // A stream needs one entry per vertex; this one is dropped whole, not padded.
        mesh.Normals = [Vector3.UnitY];
        Assert.Empty(mesh.Normals);
        Assert.Contains(Logged, l => l.Text.Contains("Normals has 1 entries for 3 vertices"));
    }

    [Fact]
    public void MeshGivenUpToTheDeviceIsNoLongerReadable()
    {
        var mesh = MeshPrimitives.CreateCube();
        var version = mesh.Version;
        mesh.UploadMeshData(markNoLongerReadable: true);
        Assert.False(mesh.IsReadable);
        Assert.Empty(mesh.Vertices);
        // Version rises when the data is given up.
        Assert.True(mesh.Version > version);
        // A cube has 6 faces of 4 corners, 24 vertices, as each face needs its own normals. The
        // count outlives the vertex data, and the mesh can still be drawn below.
        Assert.Equal(24, mesh.VertexCount);
        mesh.Vertices = [Vector3.Zero];
        Assert.Contains(Logged, l => l.Text.Contains("not readable"));

        AddCamera();
        AddRenderer("uploaded", new Vector3(0, 0, 5), NewMaterial(), mesh: mesh);
        Frame();
        Assert.Single(Device.LastFrame.Draws());
    }

    [Fact]
    public void DestroyingAResourceReleasesItOnTheDevice()
    {
        var mesh = MeshPrimitives.CreateCube();
        var texture = new Texture2D(2, 2);
        // Destroy waits for the frame, so the mesh is still alive after this call, while
        // DestroyImmediate releases the texture on the spot.
        EngineObject.Destroy(mesh);
        EngineObject.DestroyImmediate(texture);
        Assert.Contains(texture, Device.Released);
        Assert.True(mesh.IsAlive);
        Frame();
        Assert.False(mesh.IsAlive);
        Assert.Contains(mesh, Device.Released);
    }

    [Fact]
    public void TheDeviceKeepsOnlyTheLatestReleasedResources()
    {
        Texture2D? last = null;
        for (var i = 0; i < RecordingDevice.ReleasedKept * 3; i++)
        {
            last = new Texture2D(1, 1);
            EngineObject.DestroyImmediate(last);
        }
        // The list may grow to twice the limit before it is cut, so the count is checked as a
        // range; the newest entry must be there in either case.
        Assert.InRange(Device.Released.Count, RecordingDevice.ReleasedKept, 2 * RecordingDevice.ReleasedKept);
        Assert.Same(last, Device.Released[^1]);
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    [InlineData(TextureFormat.R8)]
    public void PixelsRoundTripInEveryFormat(TextureFormat format)
    {
        var t = new Texture2D(3, 2, format);
        t.SetPixel32(2, 1, new Color32(200, 100, 50, 25));
        // What a format cannot hold is filled in on reading: RGB24 returns alpha 255, and R8
        // returns its red value of 200 in all three colours.
        var expected = format switch
        {
            TextureFormat.RGBA32 => new Color32(200, 100, 50, 25),
            TextureFormat.RGB24 => new Color32(200, 100, 50, 255),
            _ => new Color32(200, 200, 200, 255),
        };
        Assert.Equal(expected, t.GetPixel32(2, 1));
        // Pixels are stored row by row, so (2, 1) in a texture three wide is at 1 × 3 + 2 = 5, the
        // last of six.
        Assert.Equal(expected, t.GetPixels32()[1 * 3 + 2]);
        Assert.Equal(3 * 2 * Texture2D.BytesPerPixel(format), t.GetRawTextureData().Length);
    }

    [Fact]
    public void TextureSettingsAndMips()
    {
        var t = new Texture2D(256, 64, mipChain: true);
        // The chain halves the longer side down to one: 256, 128, 64, 32, 16, 8, 4, 2, 1 makes
        // nine levels.
        Assert.Equal(9, t.MipCount);
        Assert.Equal(1, new Texture2D(256, 64).MipCount);
        Assert.Equal(new Vector4(1f / 256, 1f / 64, 256, 64), t.TexelSize);
        var sampler = t.SamplerVersion;
        t.WrapMode = TextureWrapMode.Clamp;
        t.FilterMode = FilterMode.Point;
        // Sampler settings have their own version counter, which must rise when wrap or filter
        // changes.
        Assert.True(t.SamplerVersion > sampler);
        Assert.Equal(TextureWrapMode.Clamp, t.WrapModeV);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void ApplyCanGiveUpTheCpuCopy()
    {
        var t = new Texture2D(2, 2);
        t.Apply(makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        Assert.Empty(t.GetRawTextureData());
        t.SetPixel(0, 0, Color.Red);
        // With the CPU copy gone there is nothing to write to, so SetPixel logs and does not
        // throw.
        Assert.Contains(Logged, l => l.Text.Contains("is not readable"));
    }

    [Fact]
    public void PngHasTheTopRowFirst()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));   // bottom-left
        t.SetPixel32(1, 1, new Color32(0, 0, 255, 128));   // top-right
        var (w, h, channels, rows) = DecodePng(t.EncodeToPng());
        Assert.Equal((2, 2, 4), (w, h, channels));
        // Texture row 0 is the bottom one but a PNG starts at the top, so the first decoded row is
        // y = 1.
        Assert.Equal([0, 0, 0, 0, 0, 0, 255, 128], rows[0]);  // top row: black, blue
        Assert.Equal([255, 0, 0, 255, 0, 0, 0, 0], rows[1]);
    }

    [Fact]
    public void ScreenshotIsWrittenAfterTheFrameIsDrawn()
    {
        var cam = AddCamera();
        cam.BackgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        var path = Path.Combine(PersistentPath, "shots", "frame.png");
        string? written = null;
        // The event is static: without the removal in the finally block, this handler would also
        // run for screenshots taken by later tests.
        ScreenCapture.ScreenshotWritten += OnWritten;
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            // CaptureScreenshot only asks for the picture; the file is written during the frame,
            // so the path is checked after it.
            Frame();
        }
        finally { ScreenCapture.ScreenshotWritten -= OnWritten; }
        Assert.Equal(path, written);
        var (w, h, channels, rows) = DecodePng(File.ReadAllBytes(path));
        Assert.Equal((Screen.Width, Screen.Height, 3), (w, h, channels));
        // Colours become bytes by × 255: 0.2 gives 51, 0.4 gives 102 and 0.6 gives 153.
        Assert.Equal([51, 102, 153], rows[0][..3]);
        Frame();
        // One request gives one picture; a second frame must not read the pixels back again, as
        // that is slow.
        Assert.DoesNotContain(Device.LastFrame.Commands, c => c.Kind == RecordedKind.ReadPixels);

        void OnWritten(string p, bool ok)
        {
            if (ok) written = p;
        }
    }

    [Fact]
    public void ReadPixelsTakesTheActiveTarget()
    {
        var rt = new RenderTexture(4, 4);
        var cam = AddCamera(target: rt);
        cam.BackgroundColor = Color.Green;
        Frame();
        // ReadPixels copies from whatever target is active, so it is set first and put back to
        // null at the end, since it is shared state.
        RenderTexture.Active = rt;
        var t = new Texture2D(4, 4);
        t.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
        Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixel32(3, 3));
        RenderTexture.Active = null;
    }

    [Fact]
    public void TemporariesAreReusedAndTrimmedWhenIdle()
    {
        var a = RenderTexture.GetTemporary(64, 64, 24);
        RenderTexture.ReleaseTemporary(a);
        // The idle target has 24 depth bits and this asks for 20, yet it is reused. The next
        // request finds it taken and gets a new one.
        var b = RenderTexture.GetTemporary(64, 64, 20);
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(64, 64, 24);
        Assert.NotSame(a, c);
        RenderTexture.ReleaseTemporary(b);
        // The second release is logged and ignored; entering the pool twice would hand one target
        // to two users.
        RenderTexture.ReleaseTemporary(b);
        Assert.Contains(Logged, l => l.Text.Contains("released twice"));
        RenderTexture.ReleaseTemporary(new RenderTexture(4, 4));
        Assert.Contains(Logged, l => l.Text.Contains("is not a temporary"));

        Graphics.Pipeline.TemporaryIdleFrames = 3;
        // Five frames exceed the three idle ones allowed, so the released target is destroyed. The
        // one still in use is kept, however long it is held.
        Frames(5);
        Assert.False(a.IsAlive);
        Assert.True(c.IsAlive);
        Assert.Equal(1, RenderTexture.TemporaryCount);
        RenderTexture.ReleaseTemporary(c);
    }

    [Fact]
    public void SpriteChecksItsRectangle()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new Rect(16, 0, 32, 32), new Vector2(0.5f, 0f))!;
        Assert.Equal(new Vector2(16, 0), s.PivotPixels);
        // Pixels divided by the texture's size: 16 / 64 = 0.25, 32 / 64 = 0.5 and 32 / 32 = 1.
        Assert.Equal(new Rect(0.25f, 0f, 0.5f, 1f), s.TextureRect);
        // The pivot is 16 pixels from the left edge, which at 100 pixels a unit puts that edge at
        // -0.16.
        Assert.Equal(new Vector3(-0.16f, 0f, 0f), s.Bounds.Min);
        // 40 + 32 = 72 runs past the width of 64, so no sprite is made.
        Assert.Null(Sprite.Create(t, new Rect(40, 0, 32, 32), Vector2.Zero));
        Assert.Contains(Logged, l => l.Text.Contains("outside texture"));
    }

    [Fact]
    public void A_sprite_on_rows_from_the_top_samples_its_bottom_from_the_later_rows()
    {
        // A 64×32 image file: the sprite's rectangle counts rows from the picture's top.
        var t = new Texture2D(64, 32) { RowsFromTop = true };
        var s = Sprite.Create(t, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0f))!;
        // The sprite covers rows 8 to 24 from the top. Its bottom edge samples at 24 / 32 = 0.75
        // and its top at 8 / 32 = 0.25, so the height is -0.5.
        Assert.Equal(new Rect(0.25f, 0.75f, 0.5f, -0.5f), s.TextureRect);
    }

    /// <summary>Reads the PNGs our encoder writes (8-bit, filter 0): size, channels and raw rows.</summary>
    private static (int Width, int Height, int Channels, byte[][] Rows) DecodePng(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Chunks start right after the eight signature bytes.
        var at = 8;
        while (at < png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 9 of the header is the colour type: 6 is RGB with alpha, and anything else
                // is taken as plain RGB.
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            // A chunk is its data plus 12 bytes: length, type and checksum, four each. The
            // checksum is skipped and not verified.
            at += 12 + length;
        }
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and then
        // unpacked from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row starts with one filter byte, hence the + 1.
        var stride = width * channels + 1;
        var rows = new byte[height][];
        for (var y = 0; y < height; y++)
        {
            // Filter 0 means the row's bytes are stored as they are; any other filter would have
            // to be undone, so it fails the test here.
            Assert.Equal(0, bytes[y * stride]);
            rows[y] = bytes.AsSpan(y * stride + 1, stride - 1).ToArray();
        }
        return (width, height, channels, rows);
    }
}
