namespace GameFramework;

/// <summary>The presentation of a recruit screen: the looping tail and the skip of <see cref="ArtShowTimeComp"/>, without sounds or notices.</summary>
public sealed class ArtRecruitTimeComp : ArtShowTimeComp
{
    protected override void OnFrame() => StepLoop();

    public void ResetTime() => m_PlayTime = 0;

    public double GetResetTime() => m_ResetTime;
}
