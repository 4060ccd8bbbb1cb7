namespace GameFramework;

/// <summary>A widget that drops its script callbacks and references when its screen closes.</summary>
public interface IClear
{
    void Clear();

    bool GetNeedToClear();
}
