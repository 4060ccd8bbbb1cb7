using System.Collections;
using System.Globalization;
using CartoonBook;
using Engine;
using Engine.Input;
using Engine.Timeline;
using Engine.UI;

namespace GameApp;

// The comic-book reader (PageDown), worked with real pointer input: the first page's panels sliding and growing in,
// the page finished at its tail, the next page by its button, the asking panel pulsing while the book waits for it,
// a click on it (the reader opens again from there, on its page), the last page with its video panel playing the
// sample clip, then the first page again by the previous button, replayed finished at once, and the close button. Panels are logged as "drive: ui SHOT block/ID X0 Y0 X1 Y1".
internal sealed partial class SceneDriver
{
    private const string ComicPath = "UICanvas/CartoonBookView";

    private static readonly int[] ComicBlocks = [11, 12, 13, 21, 22, 23, 31, 32, 33];

    private static CartoonBookView? ComicView => SceneObject.Find(ComicPath)?.GetComponent<CartoonBookView>();

    private static bool ComicWaiting => ComicView is { Director: { } d } && d.State != PlayState.Playing;

    private IEnumerator ComicShot(string name)
    {
        if (ComicView is { } view)
        {
            foreach (var id in ComicBlocks)
                if (view.GetPage(view.GetPageIndex(id)) is { } page && page.IsHadBlock(id) && page.GetBlock(id)?.m_BlockObj is { } obj)
                    LogUi(name, "block/" + id.ToString(CultureInfo.InvariantCulture), obj.Transform as RectTransform);
            LogUi(name, "Counter", StoryNode(ComicPath, "Counter"));
            var ask = AskButton(view);
            if (ask is not null) LogUi(name, "block/22/Btn", ask);
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"drive: comic {name} page {view.GetCurPageIndex()} last {view.GetLastBlockId()} playing {!ComicWaiting} time {view.Director?.Time:0.00} ask {ask?.LocalScale.X ?? 0:0.000}"));
        }
        yield return Shot(name);
    }

    private static RectTransform? AskButton(CartoonBookView view)
        => view.GetPage(1) is { } page && page.IsHadBlock(22) ? page.GetBlock(22)?.m_BlockObj?.Transform.Find("Btn") as RectTransform : null;

    private static Engine.Packages.Video.VideoPlayer? ComicVideo()
        => ComicView is { } view && view.GetPage(view.GetPageIndex(33)) is { } page && page.IsHadBlock(33)
            ? page.GetBlock(33)?.m_BlockObj?.GetComponentInChildren<CartoonPvPlayer>()?.m_MediaPlayer : null;

    private static void LogComicVideo(string step)
    {
        var player = ComicVideo();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"drive: comic video {step} | {player?.CurrentTime:0.00} | {player?.Width}x{player?.Height} | {player?.IsPlaying} | {player?.LastError}"));
    }

    private IEnumerator ComicTap(string path) => Tap(StoryCentre(ComicPath, path));

    private IEnumerator ComicSteps()
    {
        StartDriveInput();
        Press(KeyCode.PageDown);
        yield return WaitFor(() => ComicView is not null, 3f);
        var first = ComicView;
        // The first page: panels slide in from the sides, then the wide one grows under them.
        yield return WaitFor(() => first is { Director.Time: > 0.5 }, 3f);
        yield return ComicShot("comic-appear");
        yield return new WaitRealSeconds(0.6f);
        yield return ComicShot("comic-appear-later");
        yield return WaitFor(() => ComicWaiting && first!.IsNewPageTail, 6f);
        yield return new WaitRealSeconds(0.3f);
        yield return ComicShot("comic-page0");

        // The next page: the asking panel pulses while the book waits for it.
        yield return ComicTap("Next");
        yield return WaitFor(() => ComicWaiting && first!.GetLastBlockId() == 22, 6f);
        yield return new WaitRealSeconds(0.7f);
        // Three pictures a frame or two apart: the button grows and shrinks without end.
        yield return ComicShot("comic-pulse-a");
        yield return null;
        yield return null;
        yield return ComicShot("comic-pulse-b");
        yield return null;
        yield return ComicShot("comic-pulse-c");
        if (first is not null && AskButton(first) is { } ask) yield return Tap(Centre(ask));
        yield return WaitFor(() => ComicView is { } v && !ReferenceEquals(v, first), 3f);
        Log.Info(ComicView is { } again && !ReferenceEquals(again, first) ? "drive: comic opened again" : "drive: comic not opened again");
        yield return new WaitRealSeconds(1.2f);
        yield return ComicShot("comic-resumed");

        // The last page: its video panel slides in last and plays the clip; two pictures a stretch apart.
        yield return WaitFor(() => ComicWaiting && ComicView is { IsNewPageTail: true }, 6f);
        yield return ComicTap("Next");
        yield return WaitFor(() => ComicWaiting && ComicView is { } last && last.GetLastBlockId() == 33 && last.IsNewPageTail, 8f);
        yield return WaitFor(() => ComicVideo() is { IsPlaying: true, CurrentTime: > 0.3 }, 5f);
        LogComicVideo("a");
        yield return ComicShot("comic-video-a");
        yield return WaitFor(() => ComicVideo() is { IsPlaying: true, CurrentTime: > 1.3 }, 5f);
        LogComicVideo("b");
        yield return ComicShot("comic-video-b");

        // Back to the first page: read before, it shows finished as soon as the flip ends.
        yield return ComicTap("Prev");
        yield return WaitFor(() => ComicView is { IsPageMoving: false }, 2f);
        yield return new WaitRealSeconds(0.1f);
        yield return ComicTap("Prev");
        yield return WaitFor(() => ComicView is { IsPageMoving: false }, 2f);
        yield return new WaitRealSeconds(0.1f);
        yield return ComicShot("comic-replayed");
        yield return ComicTap("Close");
        yield return WaitFor(() => ComicView is null, 3f);
        Log.Info(ComicView is null ? "drive: comic gone" : "drive: comic still there");
        yield return StopDriveInput();
        Log.Info("drive: comic steps done");
    }
}
