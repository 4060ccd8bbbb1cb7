using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Scrolls a scroll view to the right by itself, rests at the end and starts over from the left.</summary>
[ScriptBound]
public class AutoScroll : Behaviour
{
    public ScrollRect? ScrollRect;
    /// <summary>Normalised units per second.</summary>
    public float Speed = 0.05f;
    public float WaitTime = 0.5f;
    public float MarkTime;

    protected override void OnFrame()
    {
        if (ScrollRect is null || !ScrollRect.IsAlive) return;
        var p = ScrollRect.HorizontalNormalizedPosition;
        var dt = Time.DeltaTime;
        if (p > 0.01f && p <= 1f)
        {
            ScrollRect.HorizontalNormalizedPosition = p + Speed * dt;
            return;
        }
        var target = p >= 1f ? 0f : 0.02f;
        if (MarkTime < WaitTime)
        {
            MarkTime += dt;
            return;
        }
        ScrollRect.HorizontalNormalizedPosition = target;
        MarkTime = 0f;
    }
}
