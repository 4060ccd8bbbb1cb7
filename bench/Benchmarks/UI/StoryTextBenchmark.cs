using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using GameFramework;

namespace Benchmarks.UI;

/// <summary>
/// The story screens' texts on the fixed-advance font: rebuilding the mesh of a 500-character text with an outline
/// (eight copies under each glyph) and a gradient, which makes no garbage once warm; and wrapping 2,000 Chinese
/// characters, dotted with closing and opening marks, until no line starts or ends on one (a pass a frame, to rest).
/// </summary>
[MemoryDiagnoser]
public class StoryTextBenchmark
{
    private PlayerLoop _loop = null!;
    private ManualClock _clock = null!;
    private Text _outlined = null!;
    private ExText _wrapped = null!;
    private string _paragraph = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _clock = new ManualClock();
        _loop = PlayerLoop.Start(_clock, new ApplicationOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "bench-persistent") });
        var root = SceneObject.Create<RectTransform>("Canvas");
        root.AddComponent<Canvas>();
        CanvasUpdate.UpdateLayout();
        var font = Font.CreateFixedAdvance("fixed");

        _outlined = Make<Text>(root.Transform, font, 1000, 2000);
        _outlined.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _outlined.text = Chinese(500, 0);
        var outline = _outlined.SceneObject.AddComponent<ExOutline>();
        outline.outlineWidth = new Vector2(2, 2);
        outline.outlineColor = Color.Black;
        var gradient = _outlined.SceneObject.AddComponent<TextGradientColor>();
        gradient.m_GradientType = GradientType.TopToDown;
        for (var i = 0; i < 10; i++) RebuildOutlinedGradientText();

        _wrapped = Make<ExText>(root.Transform, font, 1000, 4000);
        _wrapped.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _wrapped.m_LinearToGamma = false;
        _wrapped.SmartWrap = true;
        _paragraph = Chinese(2000, 7);
    }

    private static T Make<T>(Transform parent, Font font, float width, float height) where T : Text, new()
    {
        var obj = SceneObject.Create<RectTransform>(typeof(T).Name, parent);
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(width, height);
        var text = obj.AddComponent<T>();
        text.Font = font;
        text.FontSize = 20;
        text.Color = Color.White;
        return text;
    }

    // Characters of a story, with a closing mark every `markEvery` characters and an opening one after it (none when 0).
    private static string Chinese(int count, int markEvery)
    {
        const string words = "很久以前在一座安静的海边小镇上住着一个提灯笼的女孩她数着落进大海里的星星";
        var b = new StringBuilder(count);
        for (var i = 0; b.Length < count; i++)
        {
            if (markEvery > 0 && i % markEvery == markEvery - 1) b.Append(i % 2 == 0 ? '。' : '，').Append('「');
            else b.Append(words[i % words.Length]);
        }
        return b.ToString(0, count);
    }

    [Benchmark]
    public int RebuildOutlinedGradientText()
    {
        _outlined.SetVerticesDirty();
        _outlined.Rebuild();
        return _outlined.Vertices.CurrentVertCount;
    }

    [Benchmark]
    public int WrapChineseToRest()
    {
        _wrapped.text = _paragraph;
        var frames = 0;
        do
        {
            _wrapped.Rebuild();
            _clock.Advance(1.0 / 60);
            _loop.Step();
            frames++;
        }
        while (_wrapped.m_DoWrap && frames < 1000);
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();
}
