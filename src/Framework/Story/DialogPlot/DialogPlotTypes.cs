namespace GameFramework;

public enum ActorPosition { Mid = 0, Left = 1, Right = 2 }

public enum ActorType { Player = 0, Emotion = 1 }

public enum DialogPlotFlashMode { White = 0, Black = 1 }

public enum ActorHierarchy { Top = 0, Bottom = 1 }

/// <summary>The paths of the dialog plot screen and its plot assets, for the scripts and the authoring tools.</summary>
[Engine.Scripting.ScriptBound]
public static class DialogPlotPath
{
    public static readonly string DialogPlotUI = "Assets/Art/DialogPlot/" + "DialogPlotView" + ".prefab";
    public const string DialogPlotRootPath = "Assets/Art/DialogPlot/Plot/";
    public const string DialogPlotEditorScene = "Assets/Art/DialogPlot/DialogPlotEditor.scene";
}
