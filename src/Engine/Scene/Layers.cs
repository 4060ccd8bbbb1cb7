namespace Engine;

/// <summary>The 32 object layers and their names. Layers 0-7 are the engine's; the game names the rest.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    /// <summary>Restores the built-in table (tests call this between cases).</summary>
    public static void ResetNames()
    {
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Actor";
        Names[9] = "Particles";
        Names[10] = "Hide";
        Names[11] = "CameraWall";
        Names[12] = "Scene";
        Names[13] = "Ground";
        Names[14] = "NavMesh";
    }

    /// <summary>Names a layer; indices 0-7 keep their engine names.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "game layers are 8..31");
        Names[index] = name ?? string.Empty;
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or an empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>A culling mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
