/*
 * Publishes version 1.0.1 from the repository's content folder plus its overlay, serves the result
 * over HTTP, and lets the client's list and download code decide what to fetch. The publish report
 * is the yardstick: its Changed set must equal the client's download list, so builder and client
 * have to agree on both sides. Control runs straight through: publish, fetch the list, parse and
 * compare, download each file, check its digest.
 */
using System.Globalization;
using ContentBuilder;
using ContentServer;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// The sample's next version end to end: published by the content builder, served by the development server,
/// compared and fetched by the client's pieces.
/// </summary>
public sealed class PublishedVersionTests : HotUpdateTestBase
{
    [Fact]
    public void A_client_on_the_install_version_fetches_exactly_the_changed_files_of_the_next_version()
    {
        var repo = Framework.Tests.Resources.ResourceTestBase.RepoRoot();
        var root = Path.Combine(Root, "published");
        var report = ContentPublish.Run(new PublishOptions
        {
            ContentPath = Path.Combine(repo, "content"), RootPath = root, Version = "1.0.1",
            OverlayPath = Path.Combine(repo, "content", "updates", "1.0.1"), Key = TestKey,
        });
        Assert.True(report.Success, report.Summary());
        Assert.Contains("0aul/config/Sample_Sign_Cfg.lua", report.Changed);
        using var server = ContentServerHost.Start(new ContentServerOptions { Root = root });
        var template = server.Template("b");

        // The list of the version the server names, into the cache, then the comparison.
        var listUrl = string.Format(CultureInfo.InvariantCulture, template, "1.0.1", "1.0.1", HotfixMgr.MD5_FILE);
        var failures = new List<DownloadExceptionType>();
        Downloads.DownloadAction(listUrl, Mgr.GetMd5FilePath(), "", null, (_, _, type, _) => failures.Add(type), 10000, -1, true);
        Assert.Empty(failures);
        Mgr.UpdateResItemData();
        // The comparison needs the parsed table and a current version already in place; 1.0.0
        // plays the installed client, so the files listed at 1.0.1 count as newer.
        Mgr.SetCurResVersion("1.0.0");
        Mgr.UpdateDownloadResByVersion(false, true, null);
        Assert.Equal(report.Changed.Order(StringComparer.Ordinal), Mgr.GetDownloadResList().Order(StringComparer.Ordinal));

        var temp = P("temp", "0");
        foreach (var path in Mgr.GetDownloadResList())
        {
            Assert.True(Mgr.GetResItemInfo(path, out var info));
            // The version slots of the address are filled from the file's own record, not from the
            // version asked for.
            var url = string.Format(CultureInfo.InvariantCulture, template, info.m_Ver.GetDotStr(), info.m_Ver.GetDotStr(), path);
            var save = info.GetTempPath(temp)!;
            Downloads.DownloadAction(url, save, path, null, (_, _, type, _) => failures.Add(type), 10000, info.m_Size, false);
            Assert.True(Mgr.IsMd5Equal(save, info.m_Md5, info.m_Size));
        }
        Assert.Empty(failures);
        var sign = File.ReadAllText(Path.Combine(temp, "0aul", "config", "Sample_Sign_Cfg.lua"));
        Assert.Contains("新版本已经到达", sign);
        // The list request is counted too, so one fetch from another version's folder fails here.
        Assert.All(server.Requests.Entries, e => Assert.StartsWith("/b/1.0.1/", e.Path));
    }
}
