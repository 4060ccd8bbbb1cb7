using System.Reflection;

namespace Engine.Timeline;

/// <summary>
/// Names a kind of track in timeline files; <see cref="ClipTypes"/> are the assets its clips may hold (a clip names
/// its kind by the asset's class name when it is not the first).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TimelineTrackAttribute(string kind, params Type[] clipTypes) : Attribute
{
    public string Kind { get; } = kind;
    public IReadOnlyList<Type> ClipTypes { get; } = clipTypes ?? [];
    public Type? ClipType => ClipTypes.Count > 0 ? ClipTypes[0] : null;
}

/// <summary>Names a kind of marker in timeline files.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TimelineMarkerAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}

/// <summary>
/// The kinds of tracks and markers a timeline file may name: classes marked with <see cref="TimelineTrackAttribute"/>
/// or <see cref="TimelineMarkerAttribute"/> in the engine and framework assemblies, and those registered explicitly.
/// Nothing else is ever made from a file.
/// </summary>
public static class TimelineTypes
{
    public sealed record TrackKind(string Name, Type TrackType, IReadOnlyList<Type> ClipTypes)
    {
        /// <summary>The asset of a clip that names no kind of its own.</summary>
        public Type? ClipType => ClipTypes.Count > 0 ? ClipTypes[0] : null;

        /// <summary>One of the track's clip kinds by its class name, or null.</summary>
        public Type? FindClipType(string name)
        {
            foreach (var t in ClipTypes)
                if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
            return null;
        }
    }

    private static readonly string[] TrustedAssemblyNames = ["Engine", "Framework"];
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, TrackKind> Tracks = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> TrackNames = [];
    private static readonly Dictionary<string, Type> Markers = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> MarkerNames = [];
    private static readonly HashSet<Assembly> Scanned = [];

    /// <summary>Allows a track kind under a name (a test's or a game's own).</summary>
    public static void RegisterTrack(string kind, Type trackType, Type? clipType = null)
        => RegisterTrack(kind, trackType, clipType is null ? [] : [clipType]);

    /// <summary>Allows a track kind whose clips may hold any of <paramref name="clipTypes"/> (the first when a clip names none).</summary>
    public static void RegisterTrack(string kind, Type trackType, Type[] clipTypes)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(clipTypes);
        if (!IsMaker(trackType, typeof(TrackAsset))) throw new ArgumentException($"{trackType} is not a concrete track type with a parameterless constructor", nameof(trackType));
        foreach (var clipType in clipTypes)
            if (!IsMaker(clipType, typeof(PlayableAsset))) throw new ArgumentException($"{clipType} is not a concrete clip asset type with a parameterless constructor", nameof(clipTypes));
        lock (Gate) AddTrack(kind, trackType, [.. clipTypes]);
    }

    public static void RegisterMarker(string kind, Type markerType)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (!IsMaker(markerType, typeof(Marker))) throw new ArgumentException($"{markerType} is not a concrete marker type with a parameterless constructor", nameof(markerType));
        lock (Gate) AddMarker(kind, markerType);
    }

    /// <summary>Allows the marked kinds of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate) ScanLocked(assembly);
    }

    public static TrackKind? FindTrack(string kind)
    {
        if (string.IsNullOrEmpty(kind)) return null;
        lock (Gate)
        {
            ScanTrustedLocked();
            return Tracks.GetValueOrDefault(kind);
        }
    }

    public static Type? FindMarker(string kind)
    {
        if (string.IsNullOrEmpty(kind)) return null;
        lock (Gate)
        {
            ScanTrustedLocked();
            return Markers.GetValueOrDefault(kind);
        }
    }

    /// <summary>The kind name of a track (null for one no file can name).</summary>
    public static string? KindOf(TrackAsset track)
    {
        lock (Gate)
        {
            ScanTrustedLocked();
            return TrackNames.GetValueOrDefault(track.GetType());
        }
    }

    public static string? KindOf(Marker marker)
    {
        lock (Gate)
        {
            ScanTrustedLocked();
            return MarkerNames.GetValueOrDefault(marker.GetType());
        }
    }

    /// <summary>Every track kind name known now.</summary>
    public static IReadOnlyCollection<string> TrackKinds
    {
        get
        {
            lock (Gate)
            {
                ScanTrustedLocked();
                return [.. Tracks.Keys];
            }
        }
    }

    private static bool IsMaker(Type type, Type baseType)
        => baseType.IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters && type.GetConstructor(Type.EmptyTypes) is not null;

    private static void ScanTrustedLocked() => Assets.TrustedAssemblies.ScanNew(Scanned, TrustedAssemblyNames, ScanLocked);

    private static void ScanLocked(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        foreach (var t in Assets.TrustedAssemblies.TypesOf(assembly))
        {
            if (t.GetCustomAttribute<TimelineTrackAttribute>() is { } track && IsMaker(t, typeof(TrackAsset))
                && track.ClipTypes.All(static c => IsMaker(c, typeof(PlayableAsset))))
                AddTrack(track.Kind, t, [.. track.ClipTypes]);
            if (t.GetCustomAttribute<TimelineMarkerAttribute>() is { } marker && IsMaker(t, typeof(Marker)))
                AddMarker(marker.Kind, t);
        }
    }

    private static void AddTrack(string kind, Type trackType, Type[] clipTypes)
    {
        Tracks[kind] = new TrackKind(kind, trackType, clipTypes);
        TrackNames[trackType] = kind;
    }

    private static void AddMarker(string kind, Type markerType)
    {
        Markers[kind] = markerType;
        MarkerNames[markerType] = kind;
    }
}
