using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;
using MyProfiler;

namespace GameApp;

/// <summary>
/// The diagnostic components in the sample. Keypad8 steps the mip inspector: a checker board (a "_Body" texture
/// with its mips) beside the view gets the inspector through the scripts, which lists the texture's mip levels;
/// the next press raises the quality's texture limit to 2, so the board draws mip 2 (its 2-texel cells averaged
/// away to grey); the next takes board and inspector away and the limit back. Keypad9 shows / hides the particle
/// counter and a snapshot of the interface camera on a second board.
/// </summary>
internal sealed class SampleDiagnostics : Behaviour
{
    public const KeyCode MipKey = KeyCode.Keypad8;
    public const KeyCode ReadOutKey = KeyCode.Keypad9;
    public const string BoardName = "MipBoard";
    public const string SnapshotBoardName = "SnapshotBoard";
    public const int BoardLimit = 2;

    private SceneObject? _board;
    private SceneObject? _readOuts;
    private SceneObject? _snapshotBoard;
    private int _savedLimit;

    /// <summary>0 none, 1 inspected at the limit in use, 2 at <see cref="BoardLimit"/>.</summary>
    public int MipStep { get; private set; }

    public bool ReadOutsShown => _readOuts is not null;

    protected override void OnFrame()
    {
        if (Input.GetKeyUp(MipKey)) StepMip();
        if (Input.GetKeyUp(ReadOutKey)) FlipReadOuts();
    }

    public void StepMip()
    {
        switch (MipStep)
        {
            case 0:
                if (Camera.Main is not { } camera) return;
                _savedLimit = QualitySettings.MasterTextureLimit;
                _board = Board(BoardName, camera.Transform, new Vector3(1.15f, 0.35f, 3f), Checker());
                if (!Inspect()) Log.Warning("Diagnostics: the scripts did not place the mip inspector");
                MipStep = 1;
                break;
            case 1:
                QualitySettings.MasterTextureLimit = BoardLimit;
                _board?.GetComponent<UseHighMipMapTexture>()?.ResetTexture();
                MipStep = 2;
                break;
            default:
                Free(_board);
                _board = null;
                QualitySettings.MasterTextureLimit = _savedLimit;
                MipStep = 0;
                break;
        }
        Log.Info($"Diagnostics: mip step {MipStep}, texture limit {QualitySettings.MasterTextureLimit}");
    }

    public void FlipReadOuts()
    {
        if (_readOuts is not null)
        {
            DestroyImmediate(_readOuts);
            Free(_snapshotBoard);
            _readOuts = _snapshotBoard = null;
            Log.Info("Diagnostics: read-outs off");
            return;
        }
        if (Camera.Main is not { } camera) return;
        _snapshotBoard = Board(SnapshotBoardName, camera.Transform, new Vector3(-1.15f, 0.35f, 3f), Texture2D.BlackTexture);
        _readOuts = new SceneObject("ReadOuts");
        _readOuts.SetActive(false);
        _readOuts.AddComponent<ShowParticleCount>();
        var snapshot = _readOuts.AddComponent<GetScreenShot>();
        snapshot.mat = _snapshotBoard.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial;
        _readOuts.SetActive(true);
        Log.Info($"Diagnostics: read-outs on, snapshot {(snapshot.Shot is { } shot ? $"{shot.Width}x{shot.Height}" : "none")}");
    }

    private static bool Inspect()
    {
        var env = LuaManager.HasInstance() ? LuaManager.Instance.LuaEnv : null;
        if (env is null || env.IsDisposed) return false;
        try { return env.DoString($"return require('sample/diagnostics').InspectBoard('{BoardName}')", "diagnostics") is [true, ..]; }
        catch (ScriptException e)
        {
            Log.Error("Diagnostics: " + e.Message);
            return false;
        }
    }

    // A square facing the camera at a place in its view, drawn with the character shader's main texture.
    private static SceneObject Board(string name, Transform camera, Vector3 at, Texture2D texture)
    {
        var board = new SceneObject(name);
        board.Transform.SetParent(camera, false);
        board.Transform.LocalPosition = at;
        var skin = board.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = MeshPrimitives.CreateQuad(1.2f);
        var material = new Material(Shader.Find(SampleCharacter.CharacterShader), name) { Color = Color.White, MainTexture = texture };
        material.SetShaderPassEnabled(SampleCharacter.OutlinePass, false);
        skin.SharedMaterial = material;
        return board;
    }

    // The board goes with its mesh, its material and its own texture (the inspector gives the original back first).
    private static void Free(SceneObject? board)
    {
        if (board is null || IsNull(board)) return;
        var skin = board.GetComponent<SkinnedMeshRenderer>();
        var mesh = skin?.SharedMesh;
        var material = skin?.SharedMaterial;
        DestroyImmediate(board);
        var texture = material?.MainTexture;
        if (texture is not null && !ReferenceEquals(texture, Texture2D.BlackTexture) && texture.Name == "board_Body") DestroyImmediate(texture);
        if (material is not null) DestroyImmediate(material);
        if (mesh is not null) DestroyImmediate(mesh);
    }

    // Black and white cells of 2 × 2 texels: mip 1 still shows them, mip 2 averages them to grey.
    private static Texture2D Checker()
    {
        const int size = 128;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, true, "board_Body") { FilterMode = FilterMode.Point };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = ((x / 2 + y / 2) & 1) == 0 ? new Color32(20, 20, 20, 255) : new Color32(240, 240, 240, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
