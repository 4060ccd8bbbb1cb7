using Engine.Timeline;

namespace GameFramework;

/// <summary>The base of the game's own tracks: where a track belongs (story or skill) and the kind of clips it holds.</summary>
public abstract class BaseCustomTrack : TrackAsset
{
    /// <summary>Whether the track belongs to story timelines.</summary>
    public virtual bool IsForStory() => true;

    /// <summary>The use-type bits of the track (see <see cref="UseTypes"/>).</summary>
    public virtual int GetUseType() => 0;

    public bool IsLogicClip() => UseTypes.IsLogic(GetUseType());

    public bool IsShowClip() => UseTypes.IsShow(GetUseType());
}

/// <summary>
/// The use-type bits of tracks and clips: the values of "LOGIC", "SHOW" and "ALL" in the frame-event configuration's
/// use-type table, read on every call. Without that configuration (on the device) there are no bits, and nothing is a
/// logic or a show clip.
/// </summary>
public static class UseTypes
{
    public static int Logic => Bit("LOGIC");
    public static int Show => Bit("SHOW");
    public static int All => Bit("ALL");

    /// <summary>True when <paramref name="useType"/> holds every bit of "LOGIC" (and there are such bits).</summary>
    public static bool IsLogic(int useType) => Holds(useType, Logic);

    public static bool IsShow(int useType) => Holds(useType, Show);

    private static bool Holds(int useType, int bits) => bits != 0 && (useType | bits) == useType;

    private static int Bit(string key)
    {
        var table = HelperFuncLibrary.GetFrameEventUseType();
        return table is null ? 0 : (int)HelperFuncLibrary.Integer(table.Get<object>(key));
    }
}
