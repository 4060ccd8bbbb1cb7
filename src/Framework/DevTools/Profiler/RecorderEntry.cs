using Engine;

namespace MyProfiler;

/// <summary>One row the profiler samples: a marker (and maybe a second), its time this frame and its samples so far.</summary>
public sealed class RecorderEntry
{
    public string name;
    public string secondName;
    public int callCount;
    public float accTime;
    public ProfilerRecorder? recorder;
    public float accTime2;
    public ProfilerRecorder? secondRecorder;

    public RecorderEntry(string name, string secondName = "")
    {
        this.name = name;
        this.secondName = secondName;
    }
}
