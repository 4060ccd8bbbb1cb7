using System.Reflection;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The authored tween of screen templates, with what the scripts add to it: a script function hooked to one of its
/// events by id (each hook replaces the previous run-time listeners of that event; the template's stay), and the
/// screen teardown. Playing, pausing, restarting and rewinding, by id or not, are the authored tween's own.
/// </summary>
[ScriptBound]
public class TweenAnimation : AuthoredTween, IClear
{
    /// <summary>The first animation of this object (enabled or not, in component order) with that id; none, with an engine error line.</summary>
    public TweenAnimation? GetTweenAnimationById(string? id)
    {
        foreach (var t in SceneObject.GetComponents<TweenAnimation>())
            if (t.id == id) return t;
        Log.Error($"TweenAnimation: 物体 {SceneObject.Name} 上没有 id 为 {id} 的动画");
        return null;
    }

    public void OnStart(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onStart, "start");
    public void OnPlay(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onPlay, "play");
    public void OnUpdate(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onUpdate, "update");
    public void OnStep(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onStepComplete, "step complete");
    public void OnRewind(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onRewind, "rewind");
    public void OnCreated(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onTweenCreated, "tween created");
    public void OnComplete(string id, DelegateNode? callBack) => Hook(id, callBack, static t => t.onComplete, "complete");

    /// <summary>Hooks the complete event of the longest enabled animation of this object (delay plus duration above 0; the first of equal ones).</summary>
    public void OnComplete(DelegateNode? callBack)
    {
        var longest = Longest();
        if (longest is null)
        {
            ScriptFunction.Release(callBack);
            return;
        }
        Attach(longest, longest.onComplete, callBack, "complete");
    }

    /// <summary>The same for the rewind event of the longest enabled animation.</summary>
    public void OnRewindMaxTween(DelegateNode? callBack)
    {
        var longest = Longest();
        if (longest is null)
        {
            Log.Error($"TweenAnimation: 物体 {SceneObject.Name} 上没有找到激活的、带 rewind 事件的动画");
            ScriptFunction.Release(callBack);
            return;
        }
        Attach(longest, longest.onRewind, callBack, "rewind");
    }

    public bool GetNeedToClear() => true;

    /// <summary>
    /// Kills the tween; then each event that exists (rewind, created, step complete, update, play, start, complete)
    /// loses its run-time listeners, is raised once for the template's and is dropped.
    /// </summary>
    public void Clear()
    {
        Kill();
        ClearEvent(ref onRewind);
        ClearEvent(ref onTweenCreated);
        ClearEvent(ref onStepComplete);
        ClearEvent(ref onUpdate);
        ClearEvent(ref onPlay);
        ClearEvent(ref onStart);
        ClearEvent(ref onComplete);
    }

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }

    private static void ClearEvent(ref UIEvent? evt)
    {
        if (evt is null) return;
        evt.RemoveAllListeners();
        evt.Invoke();
        evt = null;
    }

    private TweenAnimation? Longest()
    {
        TweenAnimation? best = null;
        foreach (var t in SceneObject.GetComponents<TweenAnimation>())
        {
            if (!t.Enabled || t.TotalTime <= 0f) continue;
            if (best is null || t.TotalTime > best.TotalTime) best = t;
        }
        return best;
    }

    private void Hook(string id, DelegateNode? callBack, Func<TweenAnimation, UIEvent?> pick, string eventName)
    {
        var anim = GetTweenAnimationById(id);
        if (anim is null)
        {
            ScriptFunction.Release(callBack);
            return;
        }
        Attach(anim, pick(anim), callBack, eventName);
    }

    private static void Attach(TweenAnimation anim, UIEvent? evt, DelegateNode? callBack, string eventName)
    {
        if (evt is null)
        {
            Log.Error($"TweenAnimation: id 为 {anim.id} 的动画没有开启 {eventName} 事件");
            ScriptFunction.Release(callBack);
            return;
        }
        evt.RemoveAllListeners();
        if (callBack is not null) evt.AddListener(AsAction(callBack));
    }

    // The same target and method as an Action, so that removing the listener gives a script function back.
    private static Action AsAction(DelegateNode node)
        => node.Target is { } target
            ? (Action)Delegate.CreateDelegate(typeof(Action), target, node.Method)
            : (Action)Delegate.CreateDelegate(typeof(Action), node.Method);
}
