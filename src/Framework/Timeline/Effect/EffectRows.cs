using Engine.Scripting;

namespace GameFramework;

/// <summary>What the effect configuration says of an effect id: its row, attach type and speed-scale type.</summary>
public static class EffectRows
{
    public static ScriptTable? Row(int effectId) => HelperFuncLibrary.GetEffectConfig()?.Get<ScriptTable>(effectId);

    /// <summary>The row's "AttachType" equals the attach-type value of <paramref name="key"/>; false without configuration or row.</summary>
    public static bool AttachIs(int effectId, string key)
    {
        if (Row(effectId) is not { } row || HelperFuncLibrary.GetEffectAttachType() is not { } types) return false;
        return row.Get<object>("AttachType") is { } a && types.Get<object>(key) is { } t && HelperFuncLibrary.Integer(a) == HelperFuncLibrary.Integer(t);
    }

    /// <summary>
    /// The row's "SpeedScaleType" equals the speed-scale value of <paramref name="key"/>, an absent one on either side
    /// counting -1, which never matches; false without configuration or row.
    /// </summary>
    public static bool SpeedScaleIs(int effectId, string key)
    {
        if (Row(effectId) is not { } row || HelperFuncLibrary.GetSpeedScaleType() is not { } types) return false;
        var s = row.Get<object>("SpeedScaleType") is { } sv ? HelperFuncLibrary.Integer(sv) : -1;
        var t = types.Get<object>(key) is { } tv ? HelperFuncLibrary.Integer(tv) : -1;
        return s == t && s != -1;
    }
}
