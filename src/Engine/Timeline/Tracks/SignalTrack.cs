namespace Engine.Timeline;

/// <summary>Markers (signals) sent to the receivers on the bound object.</summary>
[TimelineTrack("Signal")]
public sealed class SignalTrack : TrackAsset
{
    public override Type? BindingType => typeof(SceneObject);
}
