/*
 * Buffers device input under one lock per kind of event until OnUpdate drains it. Keys wait in an
 * ordered list, stick samples collapse into one object, and a device change is kept as the newest
 * state plus a flag. Key and stick input that arrives while its callback is unset is dropped on
 * arrival. OnUpdate runs the callbacks while holding the matching lock, so a device thread
 * reporting the same kind of event waits until the script returns.
 */
using Engine.Device;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The device input listener. Device threads report keys, sticks and device changes; the main thread drains
/// them into script callbacks once per frame. Keys are condensed to one pending entry per signed code.
/// </summary>
[ScriptBound]
public class AndroidActivityListener : IDeviceInputListener
{
    public const int ACTION_DOWN = 0;
    public const int ACTION_UP = 1;

    /// <summary>One stick sample between two drains.</summary>
    public sealed class MotionEventData
    {
        public bool isInit;
        public float lx, ly;
        public bool lIsZero;
        public float rx, ry;
        public bool rIsZero;

        /// <summary>
        /// Overwrites the axes instead of summing them, so the drain sees only the newest position.
        /// The zero flags are the exception: they stay set until Clear, so a return to centre
        /// survives a later sample. After (0, 0) and then (0.5, 0) on the left stick, lIsZero is
        /// true and lx is 0.5.
        /// </summary>
        public void AddInputData(float lx, float ly, float rx, float ry)
        {
            this.lx = lx;
            this.ly = ly;
            this.rx = rx;
            this.ry = ry;
            isInit = true;
            if (lx == 0 && ly == 0) lIsZero = true;
            if (rx == 0 && ry == 0) rIsZero = true;
        }

        public void Clear()
        {
            isInit = lIsZero = rIsZero = false;
            lx = ly = rx = ry = 0;
        }
    }

    private ScriptFunction? onKeyEventCallBack;
    private ScriptFunction? onLeftMotionEventBack;
    private ScriptFunction? onRightMotionEventBack;
    private ScriptFunction? onDeviceChangeEventBack;

    private readonly List<int> keyEventData = [];
    private readonly MotionEventData curMotionEventData = new();
    private readonly Lock devicelock = new();
    private int curKeyboardState, curDeviceProductId, curDeviceVendorId;
    private bool isChangeDevice;
    private volatile Dictionary<int, Dictionary<int, int>>? curReplaceKeyRuleConfig;

    public int CurKeyboardState => curKeyboardState;
    public int CurDeviceProductId => curDeviceProductId;
    public int CurDeviceVendorId => curDeviceVendorId;

    public void SetOnKeyEventCallBack(ScriptFunction? callback) => Replace(ref onKeyEventCallBack, callback);

    public void SetOnMotionEventBack(ScriptFunction? left, ScriptFunction? right)
    {
        Replace(ref onLeftMotionEventBack, left);
        Replace(ref onRightMotionEventBack, right);
    }

    public void SetOnDeviceChangeEventBack(ScriptFunction? callback) => Replace(ref onDeviceChangeEventBack, callback);

    /// <summary>Builds the key-code → scan-code → replacement map from a script table; the first rule for a scan code wins.</summary>
    public void SetReplaceKeyRuleConfig(ScriptTable? table)
    {
        // Dropped first, so a null table or a failed build leaves no rules, and keys reported
        // meanwhile keep their own codes.
        curReplaceKeyRuleConfig = null;
        if (table is null) return;
        try
        {
            var rules = new Dictionary<int, Dictionary<int, int>>();
            foreach (var (key, value) in table.Pairs())
            {
                if (!TryInt(key, out var keyCode) || value is not ScriptTable inner) continue;
                try
                {
                    foreach (var (scanKey, replacement) in inner.Pairs())
                    {
                        if (!TryInt(scanKey, out var scanCode) || !TryInt(replacement, out var code)) continue;
                        // The inner map is made at the first valid pair, so a key code without
                        // usable pairs gets no entry.
                        if (!rules.TryGetValue(keyCode, out var byScan)) rules[keyCode] = byScan = [];
                        byScan.TryAdd(scanCode, code);
                    }
                }
                finally { inner.Dispose(); }
            }
            // Published only once complete and not modified afterwards, which lets onKeyEvent read
            // it without a lock shared with this method.
            curReplaceKeyRuleConfig = rules;
        }
        catch (Exception e)
        {
            LogUtil.LogError("SetReplaceKeyRuleConfig Error:" + e.Message);
        }
    }

    // --- device threads ---

    public void onKeyEvent(int keyCode, int keyAction, int scanCode)
    {
        try
        {
            lock (keyEventData)
            {
                if (onKeyEventCallBack is null) return;
                var code = keyCode;
                // One read into a local keeps the null check and the lookup on the same map, even
                // if the rules are replaced in between.
                var rules = curReplaceKeyRuleConfig;
                if (rules is not null && rules.TryGetValue(keyCode, out var byScan) && byScan.TryGetValue(scanCode, out var replaced))
                    code = replaced;
                // The sign carries the action: key 4 pressed becomes -4, and any action other than
                // ACTION_DOWN becomes 4. The replacement is applied before the sign, so rules hold
                // plain codes.
                var pending = keyAction == ACTION_DOWN ? -code : code;
                if (keyEventData.Count > 0 && keyEventData[^1] == pending) return;
                // Moves a repeated entry to the end, so the last entry for a key matches its
                // latest state. With -4, 4 pending, a new press gives 4, -4; leaving the old entry
                // in place and skipping the new one would end on the release.
                keyEventData.Remove(pending);
                keyEventData.Add(pending);
            }
        }
        catch
        {
            // the device never sees an error from the game
        }
    }

    public void onMotionEvent(float lx, float ly, float rx, float ry)
    {
        try
        {
            lock (curMotionEventData)
            {
                if (onLeftMotionEventBack is null && onRightMotionEventBack is null) return;
                curMotionEventData.AddInputData(lx, ly, rx, ry);
            }
        }
        catch
        {
            // swallowed like every device-thread failure
        }
    }

    public void onDeviceChangeEvent(int keyboardState, int deviceProductId, int deviceVendorId)
    {
        try
        {
            lock (devicelock)
            {
                // The stored state starts as 0, 0, 0, so a first report of three zeros counts as
                // no change.
                if (keyboardState == curKeyboardState && deviceProductId == curDeviceProductId && deviceVendorId == curDeviceVendorId) return;
                Engine.Log.Info($"onDeviceChangeEvent:{keyboardState}  {deviceProductId}  {deviceVendorId}");
                // The flag needs a callback, but the state below is stored either way. A callback
                // set later is not called for an earlier change, though the properties already
                // show it.
                if (onDeviceChangeEventBack is not null) isChangeDevice = true;
                curKeyboardState = keyboardState;
                curDeviceProductId = deviceProductId;
                curDeviceVendorId = deviceVendorId;
            }
        }
        catch
        {
            // swallowed like every device-thread failure
        }
    }

    // --- main thread ---

    /// <summary>
    /// Hands what arrived since the last frame to the scripts. Each value leaves its queue before its callback
    /// runs, so a failing callback never gets the values it already had again.
    /// </summary>
    public void OnUpdate()
    {
        if (onKeyEventCallBack is not null)
        {
            lock (keyEventData)
            {
                // Oldest first. If a callback throws, OnUpdate ends there: the remaining keys stay
                // queued for the next call, and sticks and device changes wait with them.
                while (keyEventData.Count > 0)
                {
                    var value = keyEventData[0];
                    keyEventData.RemoveAt(0);
                    onKeyEventCallBack.Call(value);
                }
            }
        }

        if (onLeftMotionEventBack is not null || onRightMotionEventBack is not null)
        {
            lock (curMotionEventData)
            {
                if (curMotionEventData.isInit)
                {
                    var m = curMotionEventData;
                    bool lZero = m.lIsZero, rZero = m.rIsZero;
                    float lx = m.lx, ly = m.ly, rx = m.rx, ry = m.ry;
                    // m is the shared object itself, so its values must be copied to locals before
                    // this reset.
                    m.Clear();
                    if (onLeftMotionEventBack is not null)
                    {
                        // The centre is reported before the final position. Samples (0, 0) then
                        // (0.5, 0) give two calls in that order, while (0.5, 0) then (0, 0) give
                        // only the centre call.
                        if (lZero) onLeftMotionEventBack.Call(0, 0);
                        if (lx != 0 || ly != 0) onLeftMotionEventBack.Call(lx, ly);
                    }
                    if (onRightMotionEventBack is not null)
                    {
                        if (rZero) onRightMotionEventBack.Call(0, 0);
                        if (rx != 0 || ry != 0) onRightMotionEventBack.Call(rx, ry);
                    }
                }
            }
        }

        if (onDeviceChangeEventBack is not null)
        {
            lock (devicelock)
            {
                if (isChangeDevice)
                {
                    // Several changes between two drains lead to one call with the newest state,
                    // even if that equals the state last reported.
                    isChangeDevice = false;
                    onDeviceChangeEventBack.Call(curKeyboardState, curDeviceProductId, curDeviceVendorId);
                }
            }
        }
    }

    /// <summary>Releases the script callbacks (the listener is being dropped).</summary>
    public void Release()
    {
        SetOnKeyEventCallBack(null);
        SetOnMotionEventBack(null, null);
        SetOnDeviceChangeEventBack(null);
    }

    /// <summary>
    /// The slot owns its callback, so the previous one is disposed on replacement. The reference
    /// check keeps setting the same object again from disposing the callback still in use.
    /// </summary>
    private static void Replace(ref ScriptFunction? slot, ScriptFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }

    /// <summary>
    /// Accepts whole numbers within the int range, whichever numeric type the script value has: 3.0
    /// gives 3, while 3.5, NaN, infinity and text fail with result 0.
    /// </summary>
    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case int i:
                result = i;
                return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                result = (int)d;
                return true;
            default:
                result = 0;
                return false;
        }
    }
}
