namespace Engine.Assets;

/// <summary>
/// A loaded bundle: named, typed assets decoded on first request and kept until the bundle unloads.
/// Bundles are loaded from a file at a byte offset (the stored form starts at 2), synchronously or
/// asynchronously; a bundle name can be loaded once at a time. A corrupt or truncated file is a logged
/// failure (null), never an exception.
/// </summary>
public sealed class AssetBundle
{
    private readonly BundleData _data;
    private readonly Dictionary<string, List<int>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, object> _loaded = [];
    private readonly HashSet<int> _decoding = [];

    private AssetBundle(BundleData data, string sourcePath)
    {
        _data = data;
        SourcePath = sourcePath;
        for (var i = 0; i < data.Entries.Count; i++)
        {
            var name = data.Entries[i].Name;
            if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<int>(1);
            list.Add(i);
        }
    }

    public string Name => _data.Name;

    /// <summary>The file it was read from (empty for a bundle read from memory).</summary>
    public string SourcePath { get; }

    public BundleCompression Compression => _data.Compression;

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<BundleEntry> Entries => _data.Entries;

    // --- loading bundles ---

    /// <summary>Loads a bundle file, reading from <paramref name="offset"/>; null (with a log line) on failure.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, long offset = 0)
    {
        var full = FullPath(path);
        var runtime = AssetRuntime.Current;
        foreach (var op in runtime.Pending)
        {
            if (op is AssetBundleCreateRequest r && r.Matches(full, offset))
            {
                Log.Info($"Synchronous load of {path} takes over its asynchronous load");
                return r.Bundle;
            }
        }
        BundleData data;
        ProfilerMarkers.BundleRead.Begin();
        try { data = ReadFile(full, crc, offset); }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot load bundle file {path}: {e.Message}");
            return null;
        }
        finally { ProfilerMarkers.BundleRead.End(); }
        return Register(data, full);
    }

    /// <summary>Starts an asynchronous load; read <see cref="AssetBundleCreateRequest.Bundle"/> early to finish it at once.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, long offset = 0)
        => new(path, FullPath(path), crc, offset);

    /// <summary>Loads a bundle held in memory (not in stored form).</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, uint crc = 0)
    {
        BundleData data;
        try { data = BundleFormat.Parse(bytes, crc); }
        catch (BundleFormatException e)
        {
            Log.Error($"Cannot load bundle from memory: {e.Message}");
            return null;
        }
        return Register(data, string.Empty);
    }

    public static AssetBundle? GetLoaded(string bundleName)
        => AssetRuntime.Current.Loaded.GetValueOrDefault(bundleName);

    public static IReadOnlyCollection<AssetBundle> GetAllLoadedAssetBundles() => AssetRuntime.Current.Loaded.Values.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in AssetRuntime.Current.Loaded.Values.ToArray()) bundle.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Recompresses a plain-form bundle file into another file (checked payload by payload).</summary>
    public static BundleRecompressOperation RecompressAsync(string inputPath, string outputPath, BundleCompression method = BundleCompression.Fast, uint crc = 0)
        => BundleRecompressOperation.Start(inputPath, outputPath, method, crc);

    internal static BundleData ReadFile(string fullPath, uint crc, long offset)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (offset < 0 || offset > stream.Length) throw new BundleFormatException($"offset {offset} is outside the file ({stream.Length} bytes)");
        var length = stream.Length - offset;
        if (length > int.MaxValue) throw new BundleFormatException("file too large");
        var bytes = new byte[length];
        stream.Position = offset;
        stream.ReadExactly(bytes);
        return BundleFormat.Parse(bytes, crc);
    }

    internal static AssetBundle? Register(BundleData data, string fullPath)
    {
        var runtime = AssetRuntime.Current;
        if (runtime.Loaded.ContainsKey(data.Name))
        {
            Log.Error($"Bundle '{data.Name}' ({fullPath}) cannot be loaded: a bundle of that name is already loaded");
            return null;
        }
        var bundle = new AssetBundle(data, fullPath);
        runtime.Loaded[data.Name] = bundle;
        return bundle;
    }

    private static string FullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    // --- assets ---

    public bool Contains(string name) => _byName.ContainsKey(name);

    public string[] GetAllAssetNames() => [.. _byName.Keys];

    /// <summary>An asset by name whose object type fits <paramref name="type"/> (any type when null); null when absent.</summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (IsUnloaded || string.IsNullOrEmpty(name) || !_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
            if (Fits(_data.Entries[i], type)) return Load(i);
        return null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>An asset by name and stored type name.</summary>
    public object? LoadAssetByTypeName(string name, string typeName)
    {
        if (IsUnloaded || !_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
            if (_data.Entries[i].TypeName == typeName) return Load(i);
        return null;
    }

    /// <summary>Every asset whose object type fits <paramref name="type"/>, in table order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        if (IsUnloaded) return [];
        var list = new List<object>();
        for (var i = 0; i < _data.Entries.Count; i++)
        {
            if (!Fits(_data.Entries[i], type)) continue;
            var asset = Load(i);
            if (asset is not null) list.Add(asset);
        }
        return [.. list];
    }

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).OfType<T>()];

    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => new(this, name, type, all: false);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(this, null, type, all: true);

    /// <summary>The undecoded payload of an entry (checked), or null.</summary>
    public byte[]? LoadRawPayload(string name, string typeName)
    {
        if (IsUnloaded || !_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
        {
            var entry = _data.Entries[i];
            if (entry.TypeName != typeName) continue;
            try { return _data.ReadPayload(entry); }
            catch (BundleFormatException e)
            {
                Log.Error($"Cannot read {entry.TypeName} '{entry.Name}' of bundle '{Name}': {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects decoded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        var runtime = AssetRuntime.Current;
        if (runtime.Loaded.TryGetValue(Name, out var registered) && registered == this) runtime.Loaded.Remove(Name);
        if (unloadAllLoadedObjects)
            foreach (var obj in _loaded.Values)
                if (obj is EngineObject engineObject) EngineObject.DestroyImmediate(engineObject);
        _loaded.Clear();
    }

    private static bool Fits(BundleEntry entry, Type? type)
        => type is null || type == typeof(object) || type.IsAssignableFrom(AssetDecoders.TypeOf(entry.TypeName));

    private object? Load(int index)
    {
        if (_loaded.TryGetValue(index, out var cached))
        {
            if (cached is not EngineObject eo || eo.IsAlive) return cached;
            _loaded.Remove(index);
        }
        var entry = _data.Entries[index];
        if (!_decoding.Add(index))
        {
            Log.Error($"{entry.TypeName} '{entry.Name}' of bundle '{Name}' references itself");
            return null;
        }
        try
        {
            var bytes = _data.ReadPayload(entry);
            var obj = AssetDecoders.Decode(new AssetDecodeContext(this, entry, bytes));
            if (obj is null)
            {
                Log.Error($"Cannot decode {entry.TypeName} '{entry.Name}' of bundle '{Name}'");
                return null;
            }
            if (obj is Asset asset && asset.Name.Length == 0) asset.Name = entry.Name;
            _loaded[index] = obj;
            return obj;
        }
        catch (Exception e)
        {
            Log.Error($"Cannot load {entry.TypeName} '{entry.Name}' of bundle '{Name}': {e.Message}");
            return null;
        }
        finally
        {
            _decoding.Remove(index);
        }
    }

    public override string ToString() => $"AssetBundle {Name}";
}

/// <summary>An asynchronous bundle load. Reading <see cref="Bundle"/> before it is done finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : LoadOperation
{
    private readonly string _path;
    private readonly string _fullPath;
    private readonly long _offset;
    private readonly Task<BundleData> _read;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path, string fullPath, uint crc, long offset)
    {
        _path = path;
        _fullPath = fullPath;
        _offset = offset;
        _read = Task.Run(() => AssetBundle.ReadFile(fullPath, crc, offset));
    }

    /// <summary>The loaded bundle, null when the load failed. Reading it while in flight completes the load now.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            if (!IsDone) FinishNow();
            return _bundle;
        }
    }

    public string Path => _path;

    internal bool Matches(string fullPath, long offset) => !IsDone && _offset == offset && string.Equals(_fullPath, fullPath, StringComparison.Ordinal);

    private protected override bool WorkerDone => _read.IsCompleted;

    private protected override void Finish()
    {
        try
        {
            var data = _read.GetAwaiter().GetResult();
            _bundle = AssetBundle.Register(data, _fullPath);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Cannot load bundle file {_path}: {e.Message}");
        }
    }
}

/// <summary>An asynchronous asset load. Reading <see cref="Asset"/> before it is done finishes it at once.</summary>
public sealed class AssetBundleRequest : LoadOperation
{
    private readonly AssetBundle _bundle;
    private readonly string? _name;
    private readonly Type? _type;
    private readonly bool _all;
    private object? _asset;
    private object[] _allAssets = [];

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type? type, bool all)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _all = all;
    }

    /// <summary>The asset, null when it is missing or its bundle was unloaded meanwhile.</summary>
    public object? Asset
    {
        get
        {
            if (!IsDone) FinishNow();
            return _asset;
        }
    }

    public object[] AllAssets
    {
        get
        {
            if (!IsDone) FinishNow();
            return _allAssets;
        }
    }

    private protected override void Finish()
    {
        if (_bundle.IsUnloaded) return;
        if (_all)
        {
            _allAssets = _bundle.LoadAllAssets(_type);
            _asset = _allAssets.Length > 0 ? _allAssets[0] : null;
        }
        else
        {
            _asset = _bundle.LoadAsset(_name!, _type);
            if (_asset is not null) _allAssets = [_asset];
        }
    }
}
