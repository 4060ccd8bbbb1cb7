// The engine loop, the managers and the Lua host are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace VideoDefaults
{
    internal static class TimedVideo
    {
        // Players made by tests play timed placeholders unless a test asks for decoding.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Init() => Engine.Packages.Video.VideoPlayer.DefaultDecoding = Engine.Packages.Video.VideoDecoding.Timed;
    }
}
