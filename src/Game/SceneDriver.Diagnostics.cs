using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using MyProfiler;

namespace GameApp;

// The diagnostic components by their keys: Keypad8 puts the mip inspector on the checker board (through the
// scripts), then raises the texture limit so the board draws its grey mip 2, then takes it away; Keypad9 shows the
// particle counter and the interface snapshot on its board, then hides them. The boards' places are logged as
// "drive: board NAME X0 Y0 X1 Y1" (screen fractions from the top-left).
internal sealed partial class SceneDriver
{
    private IEnumerator DiagnosticsSteps()
    {
        StartDriveInput();
        yield return Key(SampleDiagnostics.MipKey);
        yield return new WaitRealSeconds(0.3f);
        LogBoard(SampleDiagnostics.BoardName);
        var inspector = SceneObject.Find(SampleDiagnostics.BoardName)?.GetComponent<UseHighMipMapTexture>();
        Log.Info(inspector is null ? "drive: no mip inspector"
            : $"drive: mip inspector {inspector.m_BodyTexture?.Name ?? "-"}, labels {GuiTexts("name: board_Body")}");
        yield return Shot("mip-board");
        yield return Key(SampleDiagnostics.MipKey);
        yield return null;
        if (SceneObject.Find(SampleDiagnostics.BoardName)?.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial?.MainTexture is Texture2D t)
            Log.Info($"drive: mip board draws {t.Width}x{t.Height}, {t.MipCount} level");
        yield return Shot("mip-board-limit");
        yield return Key(SampleDiagnostics.MipKey);
        yield return null;
        yield return Shot("mip-board-off");

        yield return Key(SampleDiagnostics.ReadOutKey);
        yield return new WaitRealSeconds(0.5f);
        LogBoard(SampleDiagnostics.SnapshotBoardName);
        Log.Info($"drive: particle counter labels {GuiTexts("粒子总数")}");
        yield return Shot("read-outs");
        yield return Key(SampleDiagnostics.ReadOutKey);
        yield return null;
        yield return Shot("read-outs-off");
        yield return StopDriveInput();
    }

    private static int GuiTexts(string fragment)
    {
        var n = 0;
        foreach (var c in Gui.Commands)
            if (c.Text is { } text && text.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void LogBoard(string name)
    {
        if (SceneObject.Find(name) is not { } board || Camera.Main is not { } camera)
        {
            Log.Warning("drive: no board " + name);
            return;
        }
        float x0 = 1f, y0 = 1f, x1 = 0f, y1 = 0f;
        foreach (var corner in new[] { new Vector3(-0.6f, -0.6f, 0f), new Vector3(0.6f, 0.6f, 0f), new Vector3(-0.6f, 0.6f, 0f), new Vector3(0.6f, -0.6f, 0f) })
        {
            var s = camera.WorldToScreenPoint(board.Transform.TransformPoint(corner));
            var fx = s.X / Screen.Width;
            var fy = 1f - s.Y / Screen.Height;
            x0 = MathF.Min(x0, fx); x1 = MathF.Max(x1, fx);
            y0 = MathF.Min(y0, fy); y1 = MathF.Max(y1, fy);
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: board {name} {x0:0.0000} {y0:0.0000} {x1:0.0000} {y1:0.0000}"));
    }
}
