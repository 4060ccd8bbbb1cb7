using Engine;
using Engine.Scripting;
using Engine.Timeline;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The entrance animation of one list cell: its timeline director, stepped by hand from the cell's own elapsed time,
/// and the way the cell is hidden before it plays (transparency or deactivation).
/// </summary>
[ScriptBound]
public sealed class ScrollerAnimationCell
{
#pragma warning disable IDE1006
    public readonly Director? director;
    public CanvasGroup? canvasGroup;
    public bool BeforePlayHideType;
    public bool IsPlaying;
    public float ElapsedTime;
#pragma warning restore IDE1006
    private readonly SceneObject _obj;

    public ScrollerAnimationCell(SceneObject obj, bool isDynEffectAdapt)
    {
        _obj = obj;
        director = obj.GetComponent<Director>();
        if (director is null)
        {
            if (!isDynEffectAdapt) Log.Error(obj.Name + "没有找到PlayableDirector组件！");
            else
            {
                director = obj.Transform.Find("AmintorNode")?.SceneObject.GetComponent<Director>();
                if (director is null) Log.Error(obj.Name + "和 AmintorNode 没有找到PlayableDirector组件！");
            }
        }
        // The cell moves the director's time itself; the director must not step on its own as well.
        if (director is not null) director.TimeUpdateMode = DirectorUpdateMode.Manual;
    }

    public SceneObject gameObject => _obj;

    public void SetActive(bool value)
    {
        if (!_obj.IsAlive) return;
        if (!BeforePlayHideType)
        {
            _obj.SetActive(value);
            return;
        }
        canvasGroup ??= GameObjectUtil.CheckAndAddComponent<CanvasGroup>(_obj);
        canvasGroup.Alpha = value ? 1f : 0f;
    }

    public void Init(bool beforePlayHideType)
    {
        BeforePlayHideType = beforePlayHideType;
        // A cell that cannot play is left shown: hidden, nothing would ever show it again.
        if (director is null) return;
        Stop();
        SetActive(false);
    }

    public void Stop()
    {
        if (director is not { IsAlive: true } d) return;
        IsPlaying = false;
        ElapsedTime = 0f;
        d.Time = 0;
        d.Evaluate();
        d.Stop();
    }

    public void Play()
    {
        if (director is not { IsAlive: true } d) return;
        IsPlaying = true;
        SetActive(true);
        if (d.Asset is not null) d.Play();
        d.Time = 0;
        d.Evaluate();
    }

    public void Update(float deltaTime)
    {
        if (!IsPlaying || director is not { IsAlive: true } d) return;
        ElapsedTime += deltaTime;
        d.Time = ElapsedTime;
        d.Evaluate();
        if (d.Duration <= ElapsedTime) Reset();
    }

    /// <summary>Rests the cell on its last frame, shown.</summary>
    public void Reset()
    {
        if (director is not { IsAlive: true } d) return;
        IsPlaying = false;
        SetActive(true);
        ElapsedTime = 0f;
        d.Time = d.Duration;
        d.Evaluate();
        d.Stop();
    }

    public double GetDuration() => director?.Duration ?? 0.0;
}
