namespace GameFramework;

/// <summary>A widget that drops its script callbacks and references when its screen closes.</summary>
public interface IClear
{
    void Clear();

    bool GetNeedToClear();
}

/// <summary>A clip of particles to a scroll area, which clips again when new particles join it.</summary>
public interface IRectClipTarget
{
    void OnRectClip();
}
