using Engine;
using Engine.Packages.GpuSkin;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Plays or fades one named clip on every player below it at once, once they were found to carry the same clips.</summary>
[ScriptBound]
public sealed class CrowdPlayController : Behaviour
{
    [ScriptHidden]
    public GpuSkinPlayer[] playerMonos = [];

    [ScriptHidden]
    public CrowdPlayerGroup? playerController;

    protected override void OnStart() => Collect();

    /// <summary>Finds the players below and checks them (the start does this; call again after adding players).</summary>
    public void Collect()
    {
        playerMonos = SceneObject.GetComponentsInChildren<GpuSkinPlayer>();
        var group = new CrowdPlayerGroup(playerMonos);
        var error = group.CheckPlayable();
        if (error == PlayResourceError.NoError)
        {
            playerController = group;
            return;
        }
        playerController = null;
        var type = nameof(GpuSkinAnimation);
        var reason = error switch
        {
            PlayResourceError.NoAnimation => "无GPU Animation clip",
            PlayResourceError.InconsistantClipCount => type + "动画Clip数量不一致",
            PlayResourceError.InconsistanceClipNames => type + "动画Clip名字不一致",
            _ => type + "动画Clip时长不一致",
        };
        Log.Error(nameof(CrowdPlayController) + " 启动失败 " + reason);
    }

    public void PlayAnimation(string clipName, bool randomness, bool checkPlayable) => playerController?.PlayAnimation(clipName, randomness, checkPlayable);

    public void FadeToAnimation(string clipName, float fadeDuration, bool randomness, bool checkPlayable)
        => playerController?.FadeToAnimation(clipName, fadeDuration, randomness, checkPlayable);
}
