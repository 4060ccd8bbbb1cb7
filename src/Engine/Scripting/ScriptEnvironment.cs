/*
 * Runs one Lua state and carries values and calls between it and C#. The constructor loads the
 * prelude chunk, hands it the native hooks and keeps registry references to the helpers it
 * returns. A userdata carries a header with a type id, then either the bytes of an inline struct
 * or the number of a slot in _slots holding the C# object; the Push methods write that form and
 * the Read methods and ToObject decode it. Lua reaches C# through Dispatch, which turns exceptions
 * into a marker and message, while ProtectedCall turns Lua errors into ScriptException. Frees
 * noticed by the collector or by other threads are queued and applied later by Tick, PushObject or
 * Dispose.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Engine.Scripting;

/// <summary>
/// One Lua state with the binding set up on it: <c>print</c> to the engine log, the <c>CS</c> namespace table
/// through which scripts reach the types of its <see cref="ScriptBindings"/>, tables and functions as owned
/// handles, and a per-frame <see cref="Tick"/>. Used from the main thread only.
/// <para>
/// Script functions handed to C# are <see cref="ScriptFunction"/> handles (or delegates made from them): while
/// any is held, <see cref="Dispose"/> is refused. Errors raised by script code reach the C# caller as
/// <see cref="ScriptException"/> with the Lua message and traceback.
/// </para>
/// </summary>
public sealed unsafe class ScriptEnvironment : IDisposable
{
    /// <summary>How many bound engine objects one tick checks for destruction.</summary>
    public const int DestroyChecksPerTick = 20;

    /// <summary>
    /// Light userdata that leads the two results of a failed native call. It is compared as a
    /// value; nothing here reads through the pointer.
    /// </summary>
    internal static readonly void* ErrorMarker = (void*)0x5C0E;
    /// <summary>
    /// Takes the place of a dead engine object in its slot. It differs from null, which means a
    /// free slot, so a userdata that still names the slot can be told that its object is gone.
    /// </summary>
    private static readonly object Destroyed = new();

    private readonly Lua _lua;
    private readonly IntPtr _L;
    /// <summary>
    /// A strong handle whose value travels into Lua as an up-value. It also keeps this object from
    /// being garbage collected until Dispose, or a failed constructor, frees it.
    /// </summary>
    private readonly GCHandle _self;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Registry references to the helpers from the prelude's result table, taken once in the
    /// constructor and pushed with lua_rawgeti.
    /// </summary>
    private readonly int _indexRef, _assignRef, _wrapRef, _makeClassRef, _makeMetaRef, _classIdsRef, _objcacheRef, _handlerRef;
    /// <summary>
    /// Registry reference of each type's metatable, indexed by BoundType.Id; 0 means it has not
    /// been made yet.
    /// </summary>
    private int[] _metaRefs = new int[64];
    /// <summary>
    /// This environment's own cache of runtime type to bound type, which spares the lock taken
    /// inside ScriptBindings.
    /// </summary>
    private readonly Dictionary<Type, BoundType> _runtimeTypes = [];
    /// <summary>
    /// The last two classes that went through the full checks in PushValue, A being the newer. Two
    /// entries keep the shortcut working when a script alternates between two classes.
    /// </summary>
    private Type? _pushedTypeA, _pushedTypeB;
    private BoundType? _pushedBoundA, _pushedBoundB;

    /// <summary>
    /// Objects held for Lua, indexed by the handle in the userdata header. An entry is an object or
    /// boxed struct, null when free, or Destroyed.
    /// </summary>
    private object?[] _slots = new object?[256];
    /// <summary>
    /// One past the highest slot handed out so far. It starts at 1 because handle 0 in a header
    /// means that the userdata has no slot.
    /// </summary>
    private int _slotCount = 1;
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Finds the slot of a reference object already pushed, so that pushing it again can give Lua
    /// the same userdata.
    /// </summary>
    private readonly ObjectHandles _handles = new();
    /// <summary>
    /// Slots whose userdata the collector has finalized. GcHook adds to it in the middle of Lua
    /// work, so the slots become reusable only in FlushPendingFrees.
    /// </summary>
    private readonly List<int> _pendingFrees = [];
    private int _scanCursor = 1;

    /// <summary>
    /// Registry references given back by finalizers or by other threads. Those must not touch the
    /// Lua state, so the references wait here for Tick or Dispose.
    /// </summary>
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    /// <summary>
    /// Changed with Interlocked, since handles may also be released off the owner thread.
    /// </summary>
    private int _heldFunctions;
    private bool _disposed;

    /// <summary>Adopts a state made by <see cref="ScriptStates.Create"/> and sets the binding up on it.</summary>
    public ScriptEnvironment(IntPtr state, ScriptBindings bindings)
    {
        // Checked before the state is adopted, so a null argument leaves the state open and still
        // the caller's.
        Bindings = bindings ?? throw new ArgumentNullException(nameof(bindings));
        _lua = ScriptStates.Adopt(state);
        _L = state;
        _self = GCHandle.Alloc(this);
        try
        {
            if (LuaApi.LoadBuffer(_L, ScriptPrelude.Chunk, "=binding", "t") != LuaApi.StatusOk)
                throw new InvalidOperationException("binding set-up failed: " + LuaApi.ToStringRaw(_L, -1));
            // From here to the call, the pushes are the chunk's eight arguments: the marker, six
            // hooks and the collector hook. Their order must match what the chunk expects, and
            // their number must match the count given to PCall.
            LuaApi.lua_pushlightuserdata(_L, ErrorMarker);
            PushCallable(_L, Hooks.LogInfo);
            PushCallable(_L, Hooks.NamespaceResolve);
            PushCallable(_L, Hooks.StaticResolve);
            PushCallable(_L, Hooks.StaticAssign);
            PushCallable(_L, Hooks.InstanceResolve);
            PushCallable(_L, Hooks.InstanceAssign);
            LuaApi.lua_pushlightuserdata(_L, (void*)GCHandle.ToIntPtr(_self));
            // The collector hook takes the environment handle as its single up-value, unlike the
            // closures of PushCallable, which carry two.
            LuaApi.lua_pushcclosure(_L, &GcHook, 1);
            // Runs without a message handler (0), because the handler itself is one of the things
            // this chunk returns.
            if (LuaApi.PCall(_L, 8, 1, 0) != LuaApi.StatusOk)
                throw new InvalidOperationException("binding set-up failed: " + LuaApi.ToStringRaw(_L, -1));
            // The chunk's result table is now on top of the stack and must stay there until the
            // Pop below, since FieldRef reads from whatever table is on top.
            _indexRef = FieldRef("index");
            _assignRef = FieldRef("assign");
            _wrapRef = FieldRef("wrap");
            _makeClassRef = FieldRef("makeClass");
            _makeMetaRef = FieldRef("makeMeta");
            _classIdsRef = FieldRef("classIds");
            _objcacheRef = FieldRef("objcache");
            _handlerRef = FieldRef("handler");
            LuaApi.Pop(_L, 1);
            LuaApi.lua_rawgeti(_L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            Global = new ScriptTable(this, LuaApi.luaL_ref(_L, LuaApi.RegistryIndex));
        }
        catch
        {
            // The state was already adopted, so a failed set-up closes it here and the caller must
            // not use it again.
            _lua.Close();
            _self.Free();
            _disposed = true;
            throw;
        }
    }

    /// <summary>A new environment on a new state searching <paramref name="roots"/>.</summary>
    public static ScriptEnvironment Create(ScriptBindings bindings, params ScriptSearchRoot[] roots)
        => new(ScriptStates.Create(roots), bindings);

    public ScriptBindings Bindings { get; }

    /// <summary>The raw state, for native modules opened on it.</summary>
    public IntPtr StatePointer => _L;

    /// <summary>The global table.</summary>
    public ScriptTable Global { get; }

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Bytes (to the kilobyte) the state's collector holds; 0 once disposed. Read through this environment, never
    /// through a view of <see cref="StatePointer"/> kept aside: a new state may be made at a closed one's address.
    /// </summary>
    public long MemoryBytes
    {
        get
        {
            // Tested before Enter, which would throw on a disposed environment instead of giving
            // 0.
            if (_disposed) return 0;
            Enter();
            return _lua.GarbageCollector(LuaGC.Count, 0) * 1024L;
        }
    }

    /// <summary>Script functions of this environment still held by C# (handles and delegates).</summary>
    public int HeldFunctionCount => Volatile.Read(ref _heldFunctions);

    /// <summary>Runs a text chunk and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        var L = Enter();
        // The handler goes to baseTop + 1 and the chunk to baseTop + 2, where the call then leaves
        // its results. With a baseTop of 0 and two results, the handler is at 1 and the results at
        // 2 and 3.
        var baseTop = LuaApi.lua_gettop(L);
        PushHandler(L);
        if (LuaApi.LoadBuffer(L, chunk, chunkName, "t") != LuaApi.StatusOk)
        {
            // A syntax error is raised by the loader, before the message handler can run, so there
            // is no traceback to pass on.
            var message = LuaApi.ToStringValue(L, -1) ?? "syntax error";
            LuaApi.lua_settop(L, baseTop);
            throw new ScriptException(message, null);
        }
        ProtectedCall(L, 0, LuaApi.MultRet, baseTop + 1);
        // Tables and functions among the results become new handles owned by the caller; an
        // undisposed function handle counts in HeldFunctionCount and so blocks a plain Dispose.
        var results = CollectResults(L, baseTop + 2);
        LuaApi.lua_settop(L, baseTop);
        return results;
    }

    /// <summary>Reads the global path (parts separated by "."); <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public T? Get<T>(string path, T? defaultValue = default) => Global.Get(path, defaultValue);

    public ScriptTable? GetTable(string path) => Global.GetTable(path);

    public ScriptFunction? GetFunction(string path) => Global.GetFunction(path);

    /// <summary>
    /// The per-frame tick: frees references whose C# holders were collected, then checks up to
    /// <see cref="DestroyChecksPerTick"/> bound engine objects (continuing where the last tick stopped) and
    /// lets go of the destroyed ones, which scripts then see as nil when passed back.
    /// </summary>
    public void Tick()
    {
        if (_disposed) return;
        while (_releasedRefs.TryDequeue(out var r)) LuaApi.luaL_unref(_L, LuaApi.RegistryIndex, r);
        // Done before the scan, so that slots whose userdata is already gone are empty and
        // skipped.
        FlushPendingFrees();
        var checkedCount = 0;
        // Ends after one round of the slots or after DestroyChecksPerTick engine objects,
        // whichever comes first; empty slots and other objects do not use up the budget. With 50
        // engine objects in place and 20 checks a tick, each is looked at within three ticks.
        for (var scanned = 0; scanned < _slotCount && checkedCount < DestroyChecksPerTick; scanned++)
        {
            if (_scanCursor >= _slotCount) _scanCursor = 1;
            var h = _scanCursor++;
            if (_slots[h] is not EngineObject obj) continue;
            checkedCount++;
            if (obj.IsAlive) continue;
            // Must come before the slot is overwritten, while the object is still at hand to be
            // looked up.
            _handles.RemoveIf(obj, h);
            // The slot is marked, not freed: a userdata in Lua may still carry its number, and
            // reusing it now would make that userdata show another object. It becomes free once
            // GcHook reports the userdata collected.
            _slots[h] = Destroyed;
        }
    }

    /// <summary>
    /// Closes the state. Refused with <see cref="InvalidOperationException"/> while script functions are still
    /// held (see <see cref="HeldFunctionCount"/>), since their holders would call into a closed state.
    /// </summary>
    public void Dispose() => Dispose(force: false);

    /// <summary>
    /// Closes the state; with <paramref name="force"/>, also while functions are held: those handles turn
    /// invalid and calling them throws <see cref="ObjectDisposedException"/>. Returns how many were still held.
    /// </summary>
    public int Dispose(bool force)
    {
        if (_disposed) return 0;
        Enter();
        while (_releasedRefs.TryDequeue(out var r)) LuaApi.luaL_unref(_L, LuaApi.RegistryIndex, r);
        var held = HeldFunctionCount;
        // Thrown before anything is closed, so the environment stays usable and Dispose can be
        // called again after the holders release their functions.
        if (held > 0 && !force)
            throw new InvalidOperationException($"The Lua environment cannot be disposed: {held} script function(s) are still held");
        // Closing runs the finalizers still due in the state, and GcHook looks this object up
        // through _self, so the handle may be freed only afterwards.
        _lua.Close();
        _disposed = true;
        _self.Free();
        Array.Clear(_slots);
        _handles.Clear();
        lock (SharedCallbacks) SharedCallbacks.Clear();
        return held;
    }

    // ---------- handles ----------

    internal IntPtr Enter()
    {
        // Gives out the state pointer only after both checks, so code that obtains it from here
        // cannot run on a closed state or on a foreign thread.
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("The Lua environment is used from a thread other than its own");
        return _L;
    }

    /// <summary>
    /// luaL_ref pops the value it stores, hence the copy: the caller's stack is left as it was.
    /// Each call makes a separate reference, even for the same table, and tables do not count as
    /// held.
    /// </summary>
    internal ScriptTable NewTable(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// One callback per closure and delegate type, so the same script function gives the same
    /// delegate again. The dictionary is also the lock that guards the callbacks' use counts.
    /// </summary>
    internal readonly Dictionary<(IntPtr Closure, Type Type), ScriptCallback> SharedCallbacks = [];

    /// <summary>
    /// Raises the held count that Release lowers, so each handle made here must be released exactly
    /// once for a plain Dispose to succeed.
    /// </summary>
    internal ScriptFunction NewFunction(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        Interlocked.Increment(ref _heldFunctions);
        return new ScriptFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>
    /// The count drops even after disposal, so HeldFunctionCount stays true to the handles. The
    /// registry reference is then left alone, as it went with the closed state.
    /// </summary>
    internal void Release(ScriptReference handle, int reference, bool finalizing)
    {
        if (handle is ScriptFunction) Interlocked.Decrement(ref _heldFunctions);
        if (_disposed) return;
        if (finalizing || Environment.CurrentManagedThreadId != _ownerThread) _releasedRefs.Enqueue(reference);
        else LuaApi.luaL_unref(_L, LuaApi.RegistryIndex, reference);
    }

    internal void PushIndexHelper(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _indexRef);

    internal void PushAssignHelper(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _assignRef);

    internal void PushHandler(IntPtr L) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _handlerRef);

    /// <summary>Calls the function below the arguments with the message handler at <paramref name="handlerIndex"/>; throws on error.</summary>
    internal void ProtectedCall(IntPtr L, int nargs, int nresults, int handlerIndex)
    {
        // On success the handler stays on the stack below the results, and the caller removes it.
        // On failure the stack is cut to just below the handler, so callers need no clean-up of
        // their own.
        if (LuaApi.PCall(L, nargs, nresults, handlerIndex) == LuaApi.StatusOk) return;
        var full = LuaApi.ToStringValue(L, -1) ?? "error object is not a string";
        LuaApi.lua_settop(L, handlerIndex - 1);
        // The handler's text holds message and traceback in one string. It is cut at the line
        // break before "stack traceback:", and split + 1 drops that break, so "a.lua:3: boom"
        // becomes the message and the rest the traceback.
        var split = full.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        throw split < 0 ? new ScriptException(full, null) : new ScriptException(full[..split], full[(split + 1)..]);
    }

    /// <summary>
    /// Both ends are inclusive: with top at 3 and from at 2 there are two results. A call that
    /// returned nothing has its top below from and gives an empty array.
    /// </summary>
    internal object?[] CollectResults(IntPtr L, int from)
    {
        var top = LuaApi.lua_gettop(L);
        if (top < from) return [];
        var results = new object?[top - from + 1];
        for (var i = 0; i < results.Length; i++) results[i] = ToObject(L, from + i);
        return results;
    }

    // ---------- values ----------

    /// <summary>Any Lua value as a C# value: integers as long, other numbers as double, tables and functions as handles.</summary>
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, idx) != 0;
            case LuaApi.TNumber:
                // Tested first because integers also convert to double, which would lose digits
                // above 2 to the power of 53.
                if (LuaApi.lua_isinteger(L, idx) != 0) return LuaApi.lua_tointegerx(L, idx, null);
                return LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString: return LuaApi.ToStringRaw(L, idx);
            case LuaApi.TTable: return NewTable(L, idx);
            case LuaApi.TFunction: return NewFunction(L, idx);
            case LuaApi.TUserData:
            {
                var header = (UserDataHeader*)LuaApi.lua_touserdata(L, idx);
                // A userdata without the marker was made by some other native module; its bytes
                // are not interpreted and it reads as null.
                if (header is null || header->Magic != UserDataHeader.Marker) return null;
                var bound = Bindings.ById(header->TypeId);
                // The struct's bytes follow the header directly. They are marshalled here but
                // copied raw in ReadStruct and PushStruct, so an inline struct must have the same
                // layout both ways.
                if (bound.IsInlineStruct) return Marshal.PtrToStructure((IntPtr)(header + 1), bound.Type);
                var o = _slots[header->Handle];
                return ReferenceEquals(o, Destroyed) ? null : o;
            }
            // Nil, threads, light userdata and absent values end up here.
            default: return null;
        }
    }

    internal object? ReadReference(IntPtr L, int idx, Type type)
    {
        var t = LuaApi.lua_type(L, idx);
        // Lua reports -1 for an absent argument and 0 for nil, so a left-out argument reads as
        // null just like nil.
        if (t <= LuaApi.TNil) return null;
        if (type == typeof(object)) return ToObject(L, idx);
        if (type == typeof(string)) return ScriptMarshal.ReadString(L, idx);
        if (type == typeof(ScriptTable) && t == LuaApi.TTable) return NewTable(L, idx);
        if (type == typeof(ScriptFunction) && t == LuaApi.TFunction) return NewFunction(L, idx);
        if (t == LuaApi.TFunction && typeof(Delegate).IsAssignableFrom(type))
        {
            if (!Bindings.IsCallback(type))
                throw new ScriptUsageException($"a script function cannot become a {BoundType.LuaName(type)}");
            // Counts one use of the shared delegate; whoever keeps it gives that use back with
            // ScriptCallback.Release.
            return ScriptCallback.Shared(this, L, idx, type);
        }
        // Tells a class table from a plain one; when the table is not a class, the tests below
        // still get their turn.
        if (type == typeof(Type) && t == LuaApi.TTable && ClassTypeAt(L, idx) is { } cls) return cls;
        if (type.IsArray && t == LuaApi.TTable) return ReadArray(L, idx, type.GetElementType()!);
        if (t == LuaApi.TTable && IsList(type)) return ReadList(L, idx, type);
        if (t == LuaApi.TUserData)
        {
            var obj = ObjectAt(L, idx, out var ours);
            // A destroyed object passes as null for any type asked for, while a live one must be
            // an instance of it.
            if (ours && (obj is null || type.IsInstanceOfType(obj))) return obj;
        }
        throw new ScriptArgumentException(idx, BoundType.LuaName(type), ScriptMarshal.KindName(L, idx));
    }

    private Array ReadArray(IntPtr L, int idx, Type element)
    {
        // The raw length ignores a __len metamethod. Lua items 1 to n become array items 0 to n -
        // 1.
        var n = (int)LuaApi.lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        // Each element is pushed on top of the stack, which would shift a relative index such as
        // -1 to the element itself.
        var abs = LuaApi.lua_absindex(L, idx);
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, abs, i + 1);
            // The pop is in a finally, so an element that fails to convert still leaves the stack
            // balanced.
            try { array.SetValue(ReadBoxed(L, -1, element), i); }
            finally { LuaApi.Pop(L, 1); }
        }
        return array;
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself; interfaces such as IList&lt;T&gt; and classes derived from
    /// List&lt;T&gt; do not qualify.
    /// </summary>
    internal static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // A new list of the sequence's values, for members that take a list of names or numbers.
    private System.Collections.IList ReadList(IntPtr L, int idx, Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        var n = (int)LuaApi.lua_rawlen(L, idx);
        // The count picks the constructor that takes a capacity, so the list starts empty and does
        // not regrow while it is filled.
        var list = (System.Collections.IList)Activator.CreateInstance(listType, n)!;
        var abs = LuaApi.lua_absindex(L, idx);
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(L, abs, i + 1);
            try { list.Add(ReadBoxed(L, -1, element)); }
            finally { LuaApi.Pop(L, 1); }
        }
        return list;
    }

    /// <summary>A value of a type known only at run time (array elements).</summary>
    internal object? ReadBoxed(IntPtr L, int idx, Type type)
    {
        if (type == typeof(int)) return ScriptMarshal.Read<int>(this, L, idx);
        if (type == typeof(long)) return ScriptMarshal.Read<long>(this, L, idx);
        if (type == typeof(float)) return ScriptMarshal.Read<float>(this, L, idx);
        if (type == typeof(double)) return ScriptMarshal.Read<double>(this, L, idx);
        if (type == typeof(bool)) return ScriptMarshal.Read<bool>(this, L, idx);
        // Any number is accepted, including one that names no member of the enum.
        if (type.IsEnum) return Enum.ToObject(type, ScriptMarshal.ReadInteger(L, idx));
        // ChangeType throws on a value out of range, such as 300 for a byte, where a cast would
        // silently wrap it.
        if (ScriptMarshal.IsInteger(type)) return Convert.ChangeType(ScriptMarshal.ReadInteger(L, idx), type, System.Globalization.CultureInfo.InvariantCulture);
        if (type.IsValueType)
        {
            // A struct may come as a userdata of exactly this type or as a plain table of its
            // values; the userdata is tried first.
            if (IsStructOf(L, idx, type)) return ToObject(L, idx);
            if (TableValues.TryRead(L, idx, type, out var fromTable)) return fromTable;
            throw new ScriptArgumentException(idx, BoundType.LuaName(type), ScriptMarshal.KindName(L, idx));
        }
        return ReadReference(L, idx, type);
    }

    /// <summary>The object of one of this binding's userdata (null when destroyed); <paramref name="ours"/> false for any other value.</summary>
    internal object? ObjectAt(IntPtr L, int idx, out bool ours)
    {
        var header = (UserDataHeader*)LuaApi.lua_touserdata(L, idx);
        // lua_touserdata also gives a pointer for light userdata, so the kind is tested before the
        // header is read.
        ours = header is not null && LuaApi.lua_type(L, idx) == LuaApi.TUserData && header->Magic == UserDataHeader.Marker;
        if (!ours) return null;
        var bound = Bindings.ById(header->TypeId);
        if (bound.IsInlineStruct) return Marshal.PtrToStructure((IntPtr)(header + 1), bound.Type);
        var o = _slots[header->Handle];
        return ReferenceEquals(o, Destroyed) ? null : o;
    }

    internal T ReadSelf<T>(IntPtr L)
    {
        if (typeof(T).IsValueType) return ReadStruct<T>(L, 1);
        var header = (UserDataHeader*)LuaApi.lua_touserdata(L, 1);
        if (header is not null && LuaApi.lua_type(L, 1) == LuaApi.TUserData && header->Magic == UserDataHeader.Marker)
        {
            // An inline struct has handle 0 and slot 0 stays empty, so such a userdata fails both
            // tests and ends in the argument error below.
            var o = _slots[header->Handle];
            if (o is T self) return self;
            if (ReferenceEquals(o, Destroyed)) throw new ScriptUsageException("the object has been destroyed");
        }
        throw new ScriptArgumentException(1, "self " + BoundType.LuaName(typeof(T)), ScriptMarshal.KindName(L, 1));
    }

    /// <summary>
    /// Returns the raw content of the slot, so the result may be the Destroyed marker, which the
    /// caller has to test for.
    /// </summary>
    internal object? SelfObject(IntPtr L)
    {
        // The kind first: a light userdata's pointer may point anywhere, so its first bytes are never read.
        if (LuaApi.lua_type(L, 1) != LuaApi.TUserData) return null;
        var header = (UserDataHeader*)LuaApi.lua_touserdata(L, 1);
        if (header is null || header->Magic != UserDataHeader.Marker) return null;
        return _slots[header->Handle];
    }

    /// <summary>
    /// Does not return normally: it picks between the error for a destroyed object and the one for
    /// a wrong kind of value.
    /// </summary>
    internal void ReadSelfFailed(IntPtr L, Type expected)
    {
        if (ReferenceEquals(SelfObject(L), Destroyed)) throw new ScriptUsageException("the object has been destroyed");
        throw new ScriptArgumentException(1, "self " + BoundType.LuaName(expected), ScriptMarshal.KindName(L, 1));
    }

    internal T ReadStruct<T>(IntPtr L, int idx)
    {
        var header = StructHeader(L, idx, typeof(T));
        if (header is null)
        {
            if (TableValues.TryRead(L, idx, typeof(T), out var fromTable)) return (T)fromTable!;
            throw new ScriptArgumentException(idx, BoundType.LuaName(typeof(T)), ScriptMarshal.KindName(L, idx));
        }
        if (Bindings.ById(header->TypeId).IsInlineStruct) return Unsafe.Read<T>(header + 1);
        // Unboxing copies the struct, so a change made to the result reaches Lua only through
        // WriteStruct.
        return (T)_slots[header->Handle]!;
    }

    internal void WriteStruct<T>(IntPtr L, int idx, T value)
    {
        var header = StructHeader(L, idx, typeof(T));
        // Unlike ReadStruct, this takes no plain table: the new value has to go back into an
        // existing userdata.
        if (header is null) throw new ScriptArgumentException(idx, BoundType.LuaName(typeof(T)), ScriptMarshal.KindName(L, idx));
        if (Bindings.ById(header->TypeId).IsInlineStruct) Unsafe.Write(header + 1, value);
        else _slots[header->Handle] = value;
    }

    internal bool IsStructOf(IntPtr L, int idx, Type type) => StructHeader(L, idx, type) is not null;

    /// <summary>
    /// Null unless the value holds a struct of exactly this type. An inline struct is known by its
    /// bound type; otherwise the bound type may be a base, so the runtime type of the object in the
    /// slot decides.
    /// </summary>
    private UserDataHeader* StructHeader(IntPtr L, int idx, Type type)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserData) return null;
        var header = (UserDataHeader*)LuaApi.lua_touserdata(L, idx);
        if (header->Magic != UserDataHeader.Marker) return null;
        var bound = Bindings.ById(header->TypeId);
        if (bound.IsInlineStruct) return bound.Type == type ? header : null;
        return _slots[header->Handle]?.GetType() == type ? header : null;
    }

    /// <summary>The bound type a class table stands for, or null.</summary>
    internal Type? ClassTypeAt(IntPtr L, int idx)
    {
        // The class table itself is the key in classIds and the type id is the value. The index is
        // made absolute because two pushes follow.
        var abs = LuaApi.lua_absindex(L, idx);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _classIdsRef);
        LuaApi.lua_pushvalue(L, abs);
        var t = LuaApi.lua_rawget(L, -2);
        Type? type = null;
        if (t == LuaApi.TNumber) type = Bindings.ById((int)LuaApi.lua_tointegerx(L, -1, null)).Type;
        LuaApi.Pop(L, 2);
        return type;
    }

    internal void PushValue(IntPtr L, object? value)
    {
        // Objects of the last two bound classes pushed skip the checks below, which depend only on the type for them.
        if (value is not null)
        {
            var type = value.GetType();
            if (type == _pushedTypeA) { PushObject(L, value, _pushedBoundA!); return; }
            if (type == _pushedTypeB) { PushObject(L, value, _pushedBoundB!); return; }
        }
        switch (value)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaApi.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushinteger(L, i); return;
            case long l: LuaApi.lua_pushinteger(L, l); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case Enum e: LuaApi.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case short or ushort or byte or sbyte or uint or char:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            // Keeps the bits, so values above long.MaxValue turn negative: ulong.MaxValue arrives
            // in Lua as -1.
            case ulong ul: LuaApi.lua_pushinteger(L, unchecked((long)ul)); return;
            case ScriptReference r: r.PushTo(this, L); return;
            // A delegate made from a script function goes back as that function, not as a wrapped
            // C# object.
            case Delegate { Target: ScriptCallback cb }: cb.Function.PushTo(this, L); return;
            // A bound type becomes its class table; an unbound one falls through and is pushed as
            // an ordinary object.
            case Type type when Bindings.TryGetBound(type, out var bt): PushClass(L, bt); return;
            // Lua gets a new table with the items, so changes a script makes to it do not reach
            // the C# array.
            case Array array: PushArray(L, array); return;
        }
        var bound = ForRuntime(value.GetType());
        if (bound.IsInlineStruct)
        {
            var p = NewUserData(L, bound);
            // False because the memory is fresh and holds no earlier struct whose contents would
            // need releasing.
            Marshal.StructureToPtr(value, (IntPtr)(p + 1), false);
            return;
        }
        // The shortcut above skips the switch, so a type may enter it only when all its instances
        // go to PushObject. Delegates and Type objects depend on the instance, and structs may be
        // inline, so they stay out.
        if (!value.GetType().IsValueType && value is not Delegate and not Type)
        {
            _pushedTypeB = _pushedTypeA;
            _pushedBoundB = _pushedBoundA;
            _pushedTypeA = value.GetType();
            _pushedBoundA = bound;
        }
        PushObject(L, value, bound);
    }

    /// <summary>
    /// Writes an inline struct straight into the userdata without boxing it; other structs are
    /// boxed into a slot.
    /// </summary>
    internal void PushStruct<T>(IntPtr L, T value)
    {
        var type = typeof(T);
        if (!_runtimeTypes.TryGetValue(type, out var bound)) bound = ForRuntime(type);
        if (!bound.IsInlineStruct)
        {
            PushObject(L, value!, bound);
            return;
        }
        var p = NewUserData(L, bound);
        Unsafe.Write(p + 1, value);
    }

    private UserDataHeader* NewUserData(IntPtr L, BoundType bound)
    {
        PushMetatable(L, bound);
        var p = (UserDataHeader*)LuaApi.lua_newuserdatauv(L, (nuint)(UserDataHeader.Size + bound.PayloadSize), 0);
        p->Magic = UserDataHeader.Marker;
        p->TypeId = bound.Id;
        // Zero until PushObject sets a slot, so GcHook frees nothing for inline structs.
        p->Handle = 0;
        // The stack holds metatable, userdata; the rotation swaps them, so that lua_setmetatable
        // pops the metatable and leaves the userdata on top.
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_setmetatable(L, -2);
        return p;
    }

    private void PushArray(IntPtr L, Array array)
    {
        LuaApi.lua_createtable(L, array.Length, 0);
        // Arrays of numbers, flags and texts go element by element without boxing each one.
        switch (array)
        {
            case float[] fs:
                for (var i = 0; i < fs.Length; i++) Element(L, i, fs[i]);
                return;
            case double[] ds:
                for (var i = 0; i < ds.Length; i++) Element(L, i, ds[i]);
                return;
            case int[] ns:
                for (var i = 0; i < ns.Length; i++)
                {
                    LuaApi.lua_pushinteger(L, ns[i]);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
            case long[] ls:
                for (var i = 0; i < ls.Length; i++)
                {
                    LuaApi.lua_pushinteger(L, ls[i]);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
            case bool[] bs:
                for (var i = 0; i < bs.Length; i++)
                {
                    LuaApi.lua_pushboolean(L, bs[i] ? 1 : 0);
                    LuaApi.lua_rawseti(L, -2, i + 1);
                }
                return;
        }
        // A null item is stored as nil and leaves a hole, so the length Lua reports for such a
        // table may be short.
        for (var i = 0; i < array.Length; i++)
        {
            PushValue(L, array.GetValue(i));
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
    }

    private static void Element(IntPtr L, int index, double value)
    {
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawseti(L, -2, index + 1);
    }

    private void PushObject(IntPtr L, object obj, BoundType bound)
    {
        if (obj is EngineObject { IsAlive: false })
        {
            LuaApi.lua_pushnil(L);
            return;
        }
        // Slots of collected userdata are cleared before the lookups, so a stale one is not found
        // and AllocSlot can reuse it.
        FlushPendingFrees();
        // Reference objects share one userdata while it lives, so Lua sees the same value each
        // time. A struct has no identity and gets a new slot and userdata on each push.
        var identity = !obj.GetType().IsValueType;
        var carrier = identity ? obj as IScriptSlot : null;
        if (carrier is not null)
        {
            // The object's own note of its slot, when that slot still holds it, spares the search.
            var s = carrier.ScriptSlot;
            // The noted slot may be out of date or come from another environment, hence the check
            // that it holds this very object. The unsigned comparison rejects negative numbers and
            // those past the end in one test.
            if ((uint)s < (uint)_slots.Length && s != 0 && ReferenceEquals(_slots[s], obj) && PushCached(L, s)) return;
        }
        // When the object is known but its userdata was collected, PushCached fails and the object
        // gets a new slot and userdata below.
        if (identity && _handles.TryGetValue(obj, out var known) && PushCached(L, known)) return;
        var h = AllocSlot(obj);
        var p = NewUserData(L, bound);
        p->Handle = h;
        if (!identity) return;
        _handles.Set(obj, h);
        if (carrier is not null) carrier.ScriptSlot = h;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _objcacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, h);
        LuaApi.Pop(L, 1);
    }

    // Pushes the userdata cached for slot h; false (and the stack as it was) when the collector has taken it.
    private bool PushCached(IntPtr L, int h)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _objcacheRef);
        if (LuaApi.lua_rawgeti(L, -1, h) == LuaApi.TUserData)
        {
            LuaApi.Remove(L, -2);
            return true;
        }
        LuaApi.Pop(L, 2);
        return false;
    }

    private int AllocSlot(object obj)
    {
        int h;
        if (_freeSlots.Count > 0) h = _freeSlots.Pop();
        else
        {
            // Freed slots are used up first; only then does the table grow, doubling from 256 to
            // 512 and so on.
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            h = _slotCount++;
        }
        _slots[h] = obj;
        return h;
    }

    private void FlushPendingFrees()
    {
        if (_pendingFrees.Count == 0) return;
        foreach (var h in _pendingFrees)
        {
            var obj = _slots[h];
            // Takes the slot number too, since the object may meanwhile have been pushed again
            // under another slot.
            if (obj is not null) _handles.RemoveIf(obj, h);
            _slots[h] = null;
            _freeSlots.Push(h);
        }
        _pendingFrees.Clear();
    }

    internal BoundType ForRuntime(Type type)
    {
        if (_runtimeTypes.TryGetValue(type, out var bound)) return bound;
        bound = Bindings.ForRuntimeType(type);
        _runtimeTypes[type] = bound;
        return bound;
    }

    private void PushMetatable(IntPtr L, BoundType bound)
    {
        // Doubles, or grows further when the id needs it: id 64 with 64 entries gives 128.
        if (bound.Id >= _metaRefs.Length) Array.Resize(ref _metaRefs, Math.Max(bound.Id + 1, _metaRefs.Length * 2));
        var r = _metaRefs[bound.Id];
        if (r != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
            return;
        }
        var top = LuaApi.lua_gettop(L);
        PushHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _makeMetaRef);
        LuaApi.lua_pushinteger(L, bound.Id);
        LuaApi.PushString(L, bound.Name);
        // False for inline structs, whose userdata hold no slot to free.
        LuaApi.lua_pushboolean(L, bound.IsInlineStruct ? 0 : 1);
        ProtectedCall(L, 3, 1, top + 1);
        var mt = LuaApi.lua_gettop(L);
        if (!bound.Opaque) AddMetamethods(L, mt, bound);
        LuaApi.lua_pushvalue(L, mt);
        // Remembered only after the metamethods are in place, so if adding them throws, the next
        // push builds the metatable again.
        _metaRefs[bound.Id] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.Remove(L, top + 1);
    }

    private void AddMetamethods(IntPtr L, int mt, BoundType bound)
    {
        SetWrapped(L, mt, "__tostring", new ToStringCallable(bound.Name), 1);
        foreach (var (meta, op) in Operators)
        {
            if (bound.FindStatic(op) is MethodGroup group) SetWrapped(L, mt, meta, group, 1);
        }
    }

    /// <summary>
    /// Lua evaluates ~= through __eq, and &gt; and &gt;= by swapping the operands of __lt and __le,
    /// so the opposite C# operators need no entry.
    /// </summary>
    private static readonly (string Meta, string Op)[] Operators =
    [
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__unm", "op_UnaryNegation"), ("__eq", "op_Equality"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    ];

    /// <summary>
    /// The table index must be absolute, because the key and the function are pushed before it is
    /// used.
    /// </summary>
    private void SetWrapped(IntPtr L, int table, string key, NativeCallable callable, int results)
    {
        LuaApi.PushString(L, key);
        PushWrapped(L, callable, results);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Pushes a Lua function that calls <paramref name="callable"/> and raises its failures as Lua errors.</summary>
    internal void PushWrapped(IntPtr L, NativeCallable callable, int results)
    {
        var top = LuaApi.lua_gettop(L);
        PushHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _wrapRef);
        PushCallable(L, callable);
        LuaApi.lua_pushinteger(L, results);
        ProtectedCall(L, 2, 1, top + 1);
        LuaApi.Remove(L, top + 1);
    }

    internal void PushClass(IntPtr L, BoundType bound)
    {
        var top = LuaApi.lua_gettop(L);
        PushHandler(L);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _makeClassRef);
        LuaApi.lua_pushinteger(L, bound.Id);
        LuaApi.PushString(L, bound.Name);
        if (bound.Constructor is { } ctor) PushCallable(L, ctor);
        else LuaApi.lua_pushnil(L);
        ProtectedCall(L, 3, 1, top + 1);
        LuaApi.Remove(L, top + 1);
    }

    /// <summary>Pushes the raw C closure of <paramref name="callable"/> (failures come back as the error marker and a message).</summary>
    internal void PushCallable(IntPtr L, NativeCallable callable)
    {
        // Dispatch reads these two by position: the environment first, the callable second. Lua
        // holds bare handle values, so both handles must stay allocated while the closure can
        // still be called.
        LuaApi.lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(_self));
        LuaApi.lua_pushlightuserdata(L, (void*)callable.Handle);
        LuaApi.lua_pushcclosure(L, &Dispatch, 2);
    }

    /// <summary>
    /// The entry point for calls from Lua into a NativeCallable; it returns the number of results
    /// left on the stack. An exception must not leave an unmanaged entry point, as that would end
    /// the process, so each one becomes results instead.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int Dispatch(IntPtr L)
    {
        // The up-values are read before the try: the JIT calls native code inside a try through a slower stub.
        var envHandle = (IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1));
        var callableHandle = (IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(2));
        NativeCallable? callable = null;
        try
        {
            var env = (ScriptEnvironment)GCHandle.FromIntPtr(envHandle).Target!;
            // Only PushCallable makes these closures, always with a callable's handle as the second up-value.
            callable = Unsafe.As<NativeCallable>(GCHandle.FromIntPtr(callableHandle).Target!);
            return callable.Invoke(env, L);
        }
        catch (Exception e)
        {
            return PushError(L, callable, e);
        }
    }

    private static int PushError(IntPtr L, NativeCallable? callable, Exception e)
    {
        try
        {
            // The scripting exceptions already carry text meant for script authors; others get
            // their type name in front. A FormatException saying "bad" in a callable named A.B
            // reads "A.B: FormatException: bad".
            var text = e switch
            {
                ScriptException or ScriptArgumentException or ScriptUsageException => e.Message,
                _ => $"{e.GetType().Name}: {e.Message}",
            };
            LuaApi.lua_pushlightuserdata(L, ErrorMarker);
            LuaApi.PushString(L, string.IsNullOrEmpty(callable?.Name) ? text : $"{callable.Name}: {text}");
            return 2;
        }
        catch
        {
            // Building the text can itself throw, for instance from an overridden Message; the
            // marker with nil still reports a failure.
            LuaApi.lua_pushlightuserdata(L, ErrorMarker);
            LuaApi.lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>
    /// Runs inside a Lua collection, possibly halfway through a push, so it only notes the slot
    /// number and leaves _slots and _handles alone.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int GcHook(IntPtr L)
    {
        try
        {
            var target = GCHandle.FromIntPtr((IntPtr)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target;
            var header = (UserDataHeader*)LuaApi.lua_touserdata(L, 1);
            if (target is ScriptEnvironment { _disposed: false } env && header is not null && header->Magic == UserDataHeader.Marker && header->Handle > 0)
                env._pendingFrees.Add(header->Handle);
        }
        catch
        {
            // A finalizer must never fail.
        }
        return 0;
    }

    /// <summary>
    /// Expects the table on top of the stack. The key is replaced by its value, which luaL_ref
    /// pops, so the table is on top again for the next call.
    /// </summary>
    private int FieldRef(string name)
    {
        LuaApi.PushString(_L, name);
        LuaApi.lua_rawget(_L, -2);
        return LuaApi.luaL_ref(_L, LuaApi.RegistryIndex);
    }

    private sealed class ToStringCallable(string typeName) : NativeCallable
    {
        public override string Name => typeName + ".ToString";

        public override int Invoke(ScriptEnvironment env, IntPtr L)
        {
            var obj = env.ObjectAt(L, 1, out var ours);
            // A value that is not ours, or whose ToString gives null, shows the type name; a
            // destroyed object shows "null".
            LuaApi.PushString(L, !ours ? typeName : obj is null ? "null" : obj.ToString() ?? typeName);
            return 1;
        }
    }
}
