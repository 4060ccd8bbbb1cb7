/*
 * Writes a temporary folder of notices, banners and pictures and serves it through a
 * ContentServerHost. The constructor puts the files in place before it starts the server, and
 * Dispose stops the server before it deletes the folder.
 */
using ContentServer;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// A development content server whose notices and banners come from a small fixture folder: three notices (sort
/// "3", 2 and "1"), three banners (z_index 1, "3", 2) and their pictures. Tests reset its faults and log.
/// </summary>
public sealed class AnnounceServerFixture : IDisposable
{
    /// <summary>
    /// The sort values mix strings and numbers and are out of order, so a reader has to convert
    /// them before comparing. In this raw literal the \n stays as two characters until the JSON
    /// parser turns it into a line break around the --- separator.
    /// </summary>
    public const string Notices = """
        {"code":1,"data":{"list":[
          {"title":"维护","sort":"1","content":[{"content":"周二维护"}]},
          {"title":"更新","sort":"3","content":[{"content":"第一段\n---\n第二段 &lt;ahref=0|https://notice.test/a&gt;详情&lt;/a&gt;"}]},
          {"title":"活动","sort":2,"content":[{"content":"活动开启"}]}]}}
        """;

    /// <summary>
    /// Listed as c, a, b with z_index 1, "3" and 2, so the highest-first order is a, b, c and
    /// differs from the order in the file.
    /// </summary>
    public const string Banners = """
        {"code":1,"data":{"detail":[{"z_index":1,"url":"c.png"},{"z_index":"3","url":"a.png"},{"z_index":2,"url":"b.png"}]}}
        """;

    public AnnounceServerFixture()
    {
        // A new GUID keeps fixtures that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "announce-server", Guid.NewGuid().ToString("N"));
        var announce = Path.Combine(Root, "announce");
        Directory.CreateDirectory(Path.Combine(announce, "pictures"));
        Directory.CreateDirectory(Path.Combine(Root, "versions"));
        File.WriteAllText(Path.Combine(announce, "login.json"), Notices);
        File.WriteAllText(Path.Combine(announce, "hot.json"), Banners);
        foreach (var name in new[] { "a.png", "b.png", "c.png" })
            File.WriteAllBytes(Path.Combine(announce, "pictures", name), Picture(16, 8));
        Server = ContentServerHost.Start(new ContentServerOptions { Root = Path.Combine(Root, "versions"), AnnounceRoot = announce });
    }

    public string Root { get; }
    public ContentServerHost Server { get; }

    public void Reset()
    {
        // A fault that was planted but not used up would otherwise hit the next test, and old
        // requests would spoil its counts.
        Server.Faults.Clear();
        Server.Requests.Clear();
    }

    /// <summary>A plain opaque PNG of the given size.</summary>
    public static byte[] Picture(int width, int height)
    {
        using var stream = new MemoryStream();
        var pixels = new byte[width * height * 4];
        // Four bytes per pixel in the order red, green, blue, alpha, so a 16 by 8 picture takes
        // 512 bytes; alpha 255 makes it opaque.
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (200, 60, 40, 255);
        new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public void Dispose()
    {
        Server.Dispose();
        // A folder that is still in use is left behind, so cleanup does not fail the run.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
