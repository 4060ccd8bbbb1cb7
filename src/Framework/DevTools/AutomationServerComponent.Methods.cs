using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Engine.Packages.Automation;

namespace GameFramework;

/// <summary>A debug window on the host object that the automation's "SetDebugToolVisable" shows and hides.</summary>
public interface IDebugToolWindow
{
    bool DebugToolVisible { get; set; }
}

public partial class AutomationServerComponent
{
    private void RegisterMethods()
    {
        // No headset on this platform: the headset's queries answer as a flat screen does.
        _rpc.Register("isVRSupported", _ => false);
        _rpc.Register("hasMovementFinished", _ => true);
        _rpc.Register("RotateObject", _ => throw new RpcException("no headset: RotateObject is not supported"));
        _rpc.Register("ObjectLookAt", _ => throw new RpcException("no headset: ObjectLookAt is not supported"));
        _rpc.Register("Screenshot", Screenshot);
        _rpc.Register("GetScreenSize", GetScreenSize);
        _rpc.Register("Dump", Dump);
        _rpc.Register("GetDebugProfilingData", _ => debugProfilingData);
        _rpc.Register("SetText", SetText, secretParameters: true);
        _rpc.Register("send_gm", SendGM);
        _rpc.Register("GetSDKVersion", GetSDKVersion);
        _rpc.Register("InvokeCmdData", InvokeCmdData);
        _rpc.Register("logout", Logout);
        _rpc.Register("login", Login, secretParameters: true);
        _rpc.Register("SetDebugToolVisable", SetDebugToolVisable);
    }

    /// <summary>A JPEG (quality 80) of the whole screen as Base64 and "jpg", answered once this frame is drawn.</summary>
    public object? Screenshot(IReadOnlyList<JsonElement> parameters)
    {
        var deferred = new DeferredResult();
        var watch = Stopwatch.StartNew();
        ScreenCapture.CaptureScreenPixels((pixels, w, h) =>
        {
            var jpg = ImageConversion.EncodeToJpg(pixels, w, h, 80);
            debugProfilingData["screenshot"] = watch.ElapsedMilliseconds;
            deferred.Complete(new object[] { Convert.ToBase64String(jpg), "jpg" });
        });
        return deferred;
    }

    public object? GetScreenSize(IReadOnlyList<JsonElement> parameters)
    {
        var settings = AppSettings.Instance;
        return settings is { PlatformWidth: > 0, PlatformHeight: > 0 }
            ? new[] { settings.PlatformWidth, settings.PlatformHeight }
            : new[] { Screen.Width, Screen.Height };
    }

    /// <summary>The hierarchy of the loaded scenes; the first parameter, if given, is the visible-only flag (default true).</summary>
    public object? Dump(IReadOnlyList<JsonElement> parameters)
    {
        var visibleOnly = parameters.Count == 0 || Flag(parameters, 0, "Dump");
        var watch = Stopwatch.StartNew();
        // Written into a text now, so the time spent is the dump's and later changes stay out.
        var element = JsonSerializerElement(new HierarchyDump(visibleOnly));
        debugProfilingData["dump"] = watch.ElapsedMilliseconds;
        return element;
    }

    private static JsonElement JsonSerializerElement(IJsonWritable value)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) value.WriteTo(w);
        using var document = JsonDocument.Parse(stream.ToArray());
        return document.RootElement.Clone();
    }

    /// <summary>Types the text into the input field of the active scene object with the instance id.</summary>
    public object? SetText(IReadOnlyList<JsonElement> parameters)
    {
        if (parameters.Count == 0) throw new RpcException("SetText needs an instance id and a text");
        var id = Integer(parameters, 0, "SetText");
        var text = parameters.Count > 1 && parameters[1].ValueKind == JsonValueKind.String ? parameters[1].GetString() : null;
        return HierarchyDump.SetText(id, text);
    }

    public object? GetSDKVersion(IReadOnlyList<JsonElement> parameters) => versionCode;

    /// <summary>Shows or hides the host object's debug windows; the profiler is enabled or disabled with them.</summary>
    public object? SetDebugToolVisable(IReadOnlyList<JsonElement> parameters)
    {
        var visible = Flag(parameters, 0, "SetDebugToolVisable");
        var windows = new List<IDebugToolWindow>();
        SceneObject.GetComponents(windows);
        foreach (var window in windows) window.DebugToolVisible = visible;
        return true;
    }

    private static bool Flag(IReadOnlyList<JsonElement> parameters, int index, string method)
    {
        if (parameters.Count <= index || parameters[index].ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            throw new RpcException($"{method}: parameter {index + 1} must be true or false");
        return parameters[index].GetBoolean();
    }

    private static int Integer(IReadOnlyList<JsonElement> parameters, int index, string method)
    {
        if (parameters.Count > index)
        {
            var p = parameters[index];
            if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var i)) return i;
            if (p.ValueKind == JsonValueKind.String && int.TryParse(p.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        }
        throw new RpcException($"{method}: parameter {index + 1} must be an integer");
    }
}
