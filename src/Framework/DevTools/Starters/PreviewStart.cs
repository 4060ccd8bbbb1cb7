namespace GameFramework;

/// <summary>Starts a combat preview with chosen heroes and robots ("EnterPreviewScene").</summary>
public class PreviewStart : BaseSceneStarter
{
    public int m_StageId = 50010;
    public int m_HeroModuleId1;
    public int m_HeroModuleId2;
    public int m_HeroModuleId3;
    public int m_RobotId1;
    public int m_RobotId2;

    protected override void EnterScene() => EnterPreview();

    public void EnterPreview()
        => Enter("EnterPreviewScene", m_StageId, m_HeroModuleId1, m_HeroModuleId2, m_HeroModuleId3, m_RobotId1, m_RobotId2);
}

/// <summary>Starts a multiplayer preview ("EnterMpPreviewScene").</summary>
public class MpPreviewStart : BaseSceneStarter
{
    public int m_CombineIdx = 11;

    protected override void EnterScene() => EnterPreview();

    public void EnterPreview() => Enter("EnterMpPreviewScene", m_CombineIdx);
}

/// <summary>Marks a test scene that steps the game by hand; its presence changes nothing.</summary>
public class GameStepDebug : Engine.Behaviour;
