namespace GameFramework;

/// <summary>Constants shared by the host and the combat world; the scripts read them (a preview run skips the game's own flow).</summary>
[Engine.Scripting.ScriptBound]
public static class GameConst
{
    /// <summary>Set by the preview and replay starters; the framework does not read it, the scripts do.</summary>
    public static bool PreviewScene;

    public const int SimpleDeltaTime = 33;
    public const int INT_TRUE = 1;
    public const int INT_FALSE = 0;
    public const int COL_WALL = 2;
    public const int COL_CHARACTER = 4;
    public const string Tag_CameraTranslucence = "CameraTranslucence";
    public const int NODE_TYPE_PARENT = 1;
    public const int NODE_TYPE_CHILD = 2;
}
