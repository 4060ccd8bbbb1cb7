using Engine.Packages.Video;

namespace Engine.Tests.Packages;

/// <summary>A test that needs the ffmpeg program; skipped with the reason when it is not installed.</summary>
public sealed class DecoderFactAttribute : FactAttribute
{
    public DecoderFactAttribute()
    {
        if (!VideoTools.Available) Skip = "ffmpeg/ffprobe not on PATH (the ffmpeg package; .ci/run installs it)";
    }
}
