using Engine;
using Engine.Packages.Skeleton2D;
using Engine.Packages.Video;
using Engine.Scripting;

namespace GameFramework;

// Script functions handed to these hooks belong to the handler made for them; the player or the animation
// state releases them when it drops the handler (cleared, or its owner destroyed).
public static partial class LuaCallUtils
{
    /// <summary>
    /// Adds one handler to the player's event list: ready (1) calls <paramref name="loadCallBack"/>, started (2)
    /// <paramref name="startCallback"/>, finished (4) <paramref name="finishCallback"/>, error (6)
    /// <paramref name="errorCallBack"/>; every event is logged. Handlers accumulate until <see cref="RemoveAllListeners"/>.
    /// </summary>
    public static void AddVideoPlayerListener(VideoPlayer? player, ScriptFunction? startCallback, ScriptFunction? finishCallback,
        ScriptFunction? loadCallBack, ScriptFunction? errorCallBack)
    {
        var handler = new VideoHandler(startCallback, finishCallback, loadCallBack, errorCallBack);
        if (EngineObject.IsNull(player))
        {
            LogUtil.LogError("AddVideoPlayerListener: no player");
            handler.Dispose();
            return;
        }
        player!.AddListener(handler.OnEvent, handler);
    }

    /// <summary>Empties a live player's event list.</summary>
    public static void RemoveAllListeners(VideoPlayer? player)
    {
        if (!EngineObject.IsNull(player)) player!.RemoveAllListeners();
    }

    /// <summary>Playback position as a fraction 0..1 of the seekable range; 0 without media.</summary>
    public static float GetVideoProgress(VideoPlayer? player)
    {
        try
        {
            if (EngineObject.IsNull(player) || player!.Control is not { } control || player.Info is not { } info) return 0f;
            var range = VideoPlayer.GetSeekableRange(info.Duration, info.SeekableTimes);
            if (!(range.Duration > 0)) return 0f;
            return (float)Math.Clamp((control.CurrentTime - range.Start) / range.Duration, 0.0, 1.0);
        }
        catch (Exception e)
        {
            LogUtil.LogError(nameof(GetVideoProgress) + "错误:" + e.Message);
            return 0f;
        }
    }

    /// <summary>Seeks to the fraction <paramref name="value"/> of the seekable range (not clamped: the player decides).</summary>
    public static void SetVideoProgress(VideoPlayer? player, float value)
    {
        try
        {
            if (EngineObject.IsNull(player) || player!.Control is not { } control || player.Info is not { } info) return;
            var range = VideoPlayer.GetSeekableRange(info.Duration, info.SeekableTimes);
            control.Seek(range.Start + range.Duration * value);
        }
        catch (Exception e)
        {
            LogUtil.LogError(nameof(SetVideoProgress) + "错误:" + e.Message);
        }
    }

    /// <summary>Calls <paramref name="callback"/> whenever a track entry starts.</summary>
    public static void SkeletonStart(SkeletonAnimationState? state, ScriptFunction? callback)
    {
        SkeletonHandler.Add(state, callback, SkeletonEventKind.Start, nameof(SkeletonStart));
    }

    /// <summary>Calls <paramref name="callback"/> whenever a track entry completes a pass.</summary>
    public static void SkeletonComplete(SkeletonAnimationState? state, ScriptFunction? callback)
    {
        SkeletonHandler.Add(state, callback, SkeletonEventKind.Complete, nameof(SkeletonComplete));
    }

    /// <summary>Calls <paramref name="callback"/> whenever a track entry is interrupted by another.</summary>
    public static void SkeletonInterrupt(SkeletonAnimationState? state, ScriptFunction? callback)
    {
        SkeletonHandler.Add(state, callback, SkeletonEventKind.Interrupt, nameof(SkeletonInterrupt));
    }

    /// <summary>Calls <paramref name="callback"/> whenever a track entry ends.</summary>
    public static void SkeletonEnd(SkeletonAnimationState? state, ScriptFunction? callback)
    {
        SkeletonHandler.Add(state, callback, SkeletonEventKind.End, nameof(SkeletonEnd));
    }

    public static void SetAnimation(SkeletonAnimationState? state, int track, string animationName, bool loop)
    {
        if (state is null) LogUtil.LogError("SetAnimation: no animation state");
        else state.SetAnimation(track, animationName, loop);
    }

    public static void ClearTracks(SkeletonAnimationState? state) => state?.ClearTracks();

    private sealed class VideoHandler(ScriptFunction? start, ScriptFunction? finish, ScriptFunction? load, ScriptFunction? error) : IDisposable
    {
        public void OnEvent(VideoPlayer player, VideoEvent e)
        {
            LogUtil.Log("VideoPlayer event: " + e + " (" + (int)e + ")");
            var callback = e switch
            {
                VideoEvent.ReadyToPlay => load,
                VideoEvent.Started => start,
                VideoEvent.FinishedPlaying => finish,
                VideoEvent.Error => error,
                _ => null,
            };
            if (callback is { IsValid: true }) callback.Call();
        }

        public void Dispose()
        {
            start?.Dispose();
            finish?.Dispose();
            load?.Dispose();
            error?.Dispose();
        }
    }

    private sealed class SkeletonHandler(ScriptFunction callback) : IDisposable
    {
        public static void Add(SkeletonAnimationState? state, ScriptFunction? callback, SkeletonEventKind kind, string operation)
        {
            if (state is null || callback is null)
            {
                LogUtil.LogError(operation + ": animation state or function is null");
                callback?.Dispose();
                return;
            }
            var handler = new SkeletonHandler(callback);
            state.AddHandler(kind, handler.OnEvent, handler);
        }

        public void OnEvent(SkeletonTrack entry)
        {
            if (callback.IsValid) callback.Call();
        }

        public void Dispose() => callback.Dispose();
    }
}
