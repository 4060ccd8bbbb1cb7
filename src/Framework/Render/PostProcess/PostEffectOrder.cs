namespace GameFramework;

/// <summary>
/// Where each of the game's effects runs in a camera's post chain: first what reads the scene's depth (the scans and
/// edges see the unblurred scene), then the colour grade, the blurs, the colour splits, the screen overlays, the
/// vignette, and last the blink, whose eyelids cover everything.
/// </summary>
public static class PostEffectOrder
{
    public const int PointDepthScan = 10;
    public const int DepthScan = 11;
    public const int EdgeDetectionSobel = 20;
    public const int ColorAdjustments = 30;
    public const int RadialBlur = 40;
    public const int RadialBlurV2 = 41;
    public const int CircleBlur = 45;
    public const int Blur = 46;
    public const int RGBSplit = 50;
    public const int GlitchRgbSplit = 51;
    public const int BloodOnScreen = 60;
    public const int FxFullScreen = 70;
    public const int Vignette = 80;
    public const int BlinkEye = 90;
}
