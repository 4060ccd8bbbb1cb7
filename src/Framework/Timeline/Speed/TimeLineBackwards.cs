using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Rewinds the timeline of the director on its object while the scripts set <see cref="backwardStatus"/>: each frame
/// the director (paused) goes back by the frame's time and is evaluated, down to <see cref="startTime"/> (it may end up
/// to one frame below it, never below 0). Clearing the status stops where the time stands.
/// </summary>
[ScriptBound]
public sealed class TimeLineBackwards : Behaviour
{
    public Director? m_Director;
    public bool backwardStatus;
    public float startTime;

    protected override void OnCreated() => m_Director = GetComponent<Director>();

    public void SetBackwardStatus(bool status) => backwardStatus = status;

    protected override void OnFrame()
    {
        var director = m_Director;
        if (!backwardStatus || director is not { IsAlive: true } || !(director.Time > startTime)) return;
        if (director.State == PlayState.Playing) director.Pause();
        director.Time -= Engine.Time.DeltaTime;
        director.Evaluate();
        if (director.Time < 0)
        {
            director.Time = 0;
            director.Evaluate();
        }
    }
}
