/*
 * Converts in two directions: readers turn the value at a Lua stack index into a host value, and
 * pushers leave one Lua value on top of the stack. Readers for known types go straight to the Lua
 * API, while the general route, FromStack, picks a conversion from the target's kind and falls
 * back to the host object behind a userdata. Push goes to PushObject for what it can't push
 * directly, and that copies collections into new tables and hands other objects to the environment
 * for a proxy. A userdata proxy holds an int slot written by LuaEnv.PushHostObject, so the layout
 * read here must match it. There is no state of its own: object slots, cached strings and
 * callbacks belong to the LuaEnv passed in.
 */
using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using LuaBinding.Exports;
using LuaBinding.Native;
using LuaBinding.Objects;
using static LuaBinding.Native.LuaApi;

namespace LuaBinding.Marshalling;

/// <summary>
/// Moves values between the Lua stack of the calling thread and the host. Readers are strict
/// (a number is never a string, a string never a number) and throw <see cref="LuaArgumentError"/>.
/// None of these functions raises a Lua error.
/// </summary>
internal static unsafe class LuaMarshal
{
    /// <summary>
    /// Compared with the worst-case UTF-8 size, not the real one. That worst case is 3 * (length +
    /// 1), so 169 characters (510 bytes) still use the stack and 170 (513) rent a buffer.
    /// </summary>
    private const int StackStringBytes = 512;

    // ---- typed readers used by compiled members (no boxing)

    public static long ReadInt64(IntPtr L, int idx)
    {
        // lua_tointegerx also accepts a string such as "10", hence the separate type test. A float
        // with an exact integer value passes, so 3.0 reads as 3, while 3.5 leaves isnum at 0 and
        // is a mismatch.
        int isnum;
        var v = lua_tointegerx(L, idx, &isnum);
        if (isnum == 0 || lua_type(L, idx) != TNumber) throw Mismatch(L, idx, "integer");
        return v;
    }

    public static int ReadInt32(IntPtr L, int idx)
    {
        var v = ReadInt64(L, idx);
        // Checked before the cast, which would otherwise wrap silently: 2147483648 gives "Int32
        // expected, got number 2147483648 out of range" instead of a negative number.
        if (v is < int.MinValue or > int.MaxValue) throw new LuaArgumentError(idx, "Int32", $"number {v} out of range");
        return (int)v;
    }

    public static double ReadDouble(IntPtr L, int idx)
    {
        int isnum;
        var v = lua_tonumberx(L, idx, &isnum);
        // The type test refuses numeric strings, which lua_tonumberx would convert. A Lua integer
        // is accepted and becomes a double.
        if (isnum == 0 || lua_type(L, idx) != TNumber) throw Mismatch(L, idx, "number");
        return v;
    }

    /// <summary>
    /// Narrowing has no range check: digits beyond float precision are rounded, and 1e300 becomes
    /// infinity.
    /// </summary>
    public static float ReadSingle(IntPtr L, int idx) => (float)ReadDouble(L, idx);

    public static bool ReadBool(IntPtr L, int idx)
    {
        // lua_toboolean alone follows Lua's truth rule, by which 0 and "" are true, so anything
        // but a real boolean is refused first.
        if (lua_type(L, idx) != TBoolean) throw Mismatch(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? ReadString(IntPtr L, LuaEnv env, int idx)
    {
        // The type is tested before RawString because lua_tolstring would turn a number on the
        // stack into a string in place. Nil and a missing argument both read as null.
        var t = lua_type(L, idx);
        if (t == TString) return RawString(L, env, idx);
        if (t is TNil or TNone) return null;
        throw Mismatch(L, idx, "string");
    }

    public static T ReadSelf<T>(IntPtr L, LuaEnv env, bool checkAlive)
    {
        // The receiver is at index 1. A null or an object of another type fails the pattern and
        // ends in SelfMismatch; checkAlive adds the test for a destroyed engine object that still
        // has its slot.
        var o = SelfObject(L, env);
        if (o is T self)
        {
            if (checkAlive) ThrowIfDead(o);
            return self;
        }
        throw SelfMismatch(L, env, o, typeof(T));
    }

    /// <summary>As <see cref="ReadSelf{T}"/> for a receiver type known only at run time.</summary>
    public static object ReadReceiver(IntPtr L, LuaEnv env, Type type, bool checkAlive)
    {
        var o = SelfObject(L, env);
        // Exact type equality is tried first as the cheap test; IsInstanceOfType then covers
        // derived classes and interfaces.
        if (o is not null && (o.GetType() == type || type.IsInstanceOfType(o)))
        {
            if (checkAlive) ThrowIfDead(o);
            return o;
        }
        throw SelfMismatch(L, env, o, type);
    }

    private static object? SelfObject(IntPtr L, LuaEnv env)
    {
        // lua_touserdata returns a pointer for light userdata too, and that points to no slot, so
        // the type must be TUserData before the int is read. Whatever is not a full userdata gives
        // null, which callers report as a mismatch.
        var p = lua_touserdata(L, 1);
        return p == IntPtr.Zero || lua_type(L, 1) != TUserData ? null : env.Objects.Get(*(int*)p);
    }

    private static void ThrowIfDead(object o)
    {
        // Objects that are not engine objects have no alive state and pass.
        if (o is EngineObject { IsAlive: false } dead) throw new DeadObjectException(dead);
    }

    /// <summary>
    /// Returns the exception for the caller to throw. A slot whose object was replaced by a
    /// DestroyedObject reports that object's own error. Otherwise the text hints at ':', since
    /// obj.Move(5) puts 5 at index 1 where the receiver belongs.
    /// </summary>
    private static Exception SelfMismatch(IntPtr L, LuaEnv env, object? o, Type type) =>
        o is DestroyedObject d ? d.Error() : new LuaArgumentError(1, TypeKinds.Describe(type) + " (call with ':')", DescribeValue(L, env, 1));

    /// <summary>
    /// The cast unboxes, which needs the box to have exactly type T (or T's underlying type when T
    /// is nullable), so FromStack must box in the target's own type. Nil is refused there for plain
    /// value types, so null reaches the cast for types that can hold it.
    /// </summary>
    public static T ReadAs<T>(IntPtr L, LuaEnv env, int idx) => (T)FromStack(L, env, idx, typeof(T))!;

    /// <summary>An argument as its parameter's type, known only at run time: typed readers as <see cref="ReadArgument{T}"/> has, and strings.</summary>
    public static object? ReadBoxed(IntPtr L, LuaEnv env, int idx, Type t)
    {
        // These types skip the kind lookup in FromStack and get the same strict readers as
        // compiled members, so a nil for an int still fails instead of becoming 0.
        if (t == typeof(int)) return ReadInt32(L, idx);
        if (t == typeof(long)) return ReadInt64(L, idx);
        if (t == typeof(double)) return ReadDouble(L, idx);
        if (t == typeof(float)) return ReadSingle(L, idx);
        if (t == typeof(bool)) return ReadBool(L, idx);
        if (t == typeof(string)) return ReadString(L, env, idx);
        return FromStack(L, env, idx, t);
    }

    /// <summary>An argument of a value type: numbers and booleans by their own readers, the rest converted.</summary>
    public static T ReadArgument<T>(IntPtr L, LuaEnv env, int idx)
    {
        // For a value type T the JIT resolves the typeof tests, leaving one branch. Unsafe.As then
        // only relabels a local that already has type T, which avoids a box.
        if (typeof(T) == typeof(int)) { var i = ReadInt32(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { var l = ReadInt64(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(double)) { var d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { var f = ReadSingle(L, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { var b = ReadBool(L, idx); return Unsafe.As<bool, T>(ref b); }
        return ReadAs<T>(L, env, idx);
    }

    public static T[] ReadParams<T>(IntPtr L, LuaEnv env, int first, int top)
    {
        // Both ends are inclusive: first 3 and top 5 give three values, while first 3 and top 2
        // mean no arguments were passed and give an empty array.
        var n = top - first + 1;
        if (n <= 0) return [];
        // A lone table may be the whole array: for int elements, f({1, 2}) gives two items and
        // f(1) gives one. Element kinds that can themselves be made from a table are excluded by
        // IsArrayForParams, so there the table is the single element.
        if (n == 1 && IsArrayForParams(L, env, first, typeof(T), TypeKinds.Of(typeof(T)))) return (T[])ReadArray(L, env, first, typeof(T));
        var result = new T[n];
        for (var i = 0; i < n; i++) result[i] = ReadAs<T>(L, env, first + i);
        return result;
    }

    /// <summary>Generic result read for typed calls: nil gives the default, as a missing field does.</summary>
    public static T? Read<T>(IntPtr L, LuaEnv env, int idx)
    {
        // Nil is settled before the typed readers, which would throw on it; this is the difference
        // from ReadArgument.
        var t = lua_type(L, idx);
        if (t is TNil or TNone) return default;
        if (typeof(T) == typeof(bool)) { var b = ReadBool(L, idx); return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(int)) { var i = ReadInt32(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(long)) { var l = ReadInt64(L, idx); return Unsafe.As<long, T>(ref l); }
        if (typeof(T) == typeof(double)) { var d = ReadDouble(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { var f = ReadSingle(L, idx); return Unsafe.As<float, T>(ref f); }
        return (T?)FromStack(L, env, idx, typeof(T));
    }

    // ---- general conversion

    /// <summary>As <see cref="FromStack"/>, with nil giving the type's default (results and fields, not arguments).</summary>
    public static object? FromStackOrDefault(IntPtr L, LuaEnv env, int idx, Type target) =>
        lua_type(L, idx) is TNil or TNone
            ? (target.IsValueType && Nullable.GetUnderlyingType(target) is null ? Activator.CreateInstance(target) : null)
            : FromStack(L, env, idx, target);

    /// <summary>Converts the value at <paramref name="idx"/> to <paramref name="target"/>, or throws.</summary>
    public static object? FromStack(IntPtr L, LuaEnv env, int idx, Type target)
    {
        // A negative index would shift once something is pushed: ReadDictionary pushes a nil key
        // before it uses the index again. With 5 values on the stack, -1 becomes 5.
        idx = AbsIndex(L, idx);
        var lt = lua_type(L, idx);
        var kind = TypeKinds.Of(target);
        if (lt is TNil or TNone)
        {
            // Nil has no meaning for these value kinds, so it is an error. The remaining kinds,
            // Nullable among them, take it as null.
            if (kind is TypeKind.Bool or TypeKind.Integer or TypeKind.Float or TypeKind.Enum or TypeKind.Struct)
                throw Mismatch(L, idx, TypeKinds.Describe(target));
            return null;
        }
        // A case that does not match the Lua type breaks out instead of throwing, so that a
        // userdata holding a suitable host object, such as a real List passed for a list
        // parameter, is still tried below.
        switch (kind)
        {
            case TypeKind.Any:
                return ToObject(L, env, idx);
            case TypeKind.Bool:
                return ReadBool(L, idx);
            case TypeKind.Integer:
                return BoxInteger(L, idx, target);
            case TypeKind.Float:
                var d = ReadDouble(L, idx);
                // decimal and double have no common type, so each branch is boxed as its own type.
                // The unboxing cast in ReadAs depends on that.
                return target == typeof(float) ? (float)d : target == typeof(decimal) ? (decimal)d : d;
            case TypeKind.Enum:
                // The number is not compared with the named members, so combined flags pass.
                return System.Enum.ToObject(target, ReadInt64(L, idx));
            case TypeKind.String:
                return ReadString(L, env, idx);
            case TypeKind.Bytes:
                if (lt == TString) return RawBytes(L, idx);
                break;
            case TypeKind.Table:
                if (lt == TTable) return new LuaTable(env, L, idx);
                break;
            case TypeKind.Function:
                if (lt == TFunction) return new LuaFunction(env, L, idx);
                break;
            case TypeKind.Delegate:
                // Goes through the cache rather than making a new delegate, because removing an
                // event handler needs the same delegate that was added.
                if (lt == TFunction) return env.Callbacks.DelegateFor(L, idx, target);
                break;
            case TypeKind.TypeValue:
                // The reverse of LuaEnv.PushType: registered types travel as class tables and are
                // looked up here, and others travel as proxies and are found by the userdata test
                // below.
                if (lt == TTable && env.ExportedTypeOf(L, idx) is { } exported) return exported.Type;
                break;
            case TypeKind.Interface:
                // An interface that is not registered gets no proxy, so a table passed for it ends
                // as a mismatch.
                if (lt == TTable && LuaExports.IsRegistered(target)) return env.Callbacks.ProxyFor(L, idx, target);
                break;
            case TypeKind.Array:
                if (lt == TTable) return ReadArray(L, env, idx, target.GetElementType()!);
                break;
            case TypeKind.List:
                if (lt == TTable) return ReadList(L, env, idx, TypeKinds.ListFor(target));
                break;
            case TypeKind.Dictionary:
                if (lt == TTable) return ReadDictionary(L, env, idx, TypeKinds.DictionaryFor(target));
                break;
            case TypeKind.Nullable:
                // Nil has already returned null, so only the underlying type is left to convert; a
                // boxed int unboxes to int? as well.
                return FromStack(L, env, idx, Nullable.GetUnderlyingType(target)!);
        }
        if (lt == TUserData)
        {
            var o = HostObject(L, env, idx);
            if (target.IsInstanceOfType(o)) return o;
            // A destroyed engine object whose proxy was pruned reads as null, as the engine's null test expects.
            if (o is DestroyedObject && (typeof(EngineObject).IsAssignableFrom(target) || target.IsAssignableFrom(typeof(EngineObject))))
                return null;
        }
        throw Mismatch(L, idx, TypeKinds.Describe(target));
    }

    /// <summary>The natural host value of a Lua value.</summary>
    public static object? ToObject(IntPtr L, LuaEnv env, int idx)
    {
        switch (lua_type(L, idx))
        {
            // Light userdata carries no object slot, so it has no host value and reads as null.
            case TNil or TNone or TLightUserData: return null;
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                // The casts to object keep the Lua subtype: without them the conditional would
                // widen the long to double, and 3 would come back as 3.0.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TString: return RawString(L, env, idx);
            case TTable: return new LuaTable(env, L, idx);
            case TFunction: return new LuaFunction(env, L, idx);
            case TUserData:
                var o = HostObject(L, env, idx);
                // Scripts may still hold a proxy to an object that is gone; the host gets null
                // rather than the internal marker.
                return o is DestroyedObject ? null : o;
            default: throw new LuaArgumentError(idx, "a value the host can hold", "thread");
        }
    }

    /// <summary>
    /// Whether the value at <paramref name="idx"/>, alone in the place of a <c>params</c> array, is the array
    /// itself (a sequence table, as C# passes an array) rather than its only element.
    /// </summary>
    public static bool IsArrayForParams(IntPtr L, LuaEnv env, int idx, Type element, TypeKind kind) =>
        lua_type(L, idx) == TTable
        && kind is not (TypeKind.Table or TypeKind.Any or TypeKind.Interface or TypeKind.Array or TypeKind.List or TypeKind.Dictionary)
        && !(kind == TypeKind.TypeValue && env.ExportedTypeOf(L, idx) is not null);

    /// <summary>How well the value at <paramref name="idx"/> fits a parameter; 0 = not at all.</summary>
    public static int Score(IntPtr L, LuaEnv env, int idx, Type target, TypeKind kind)
    {
        // Only the order of scores matters. The Lua value 5 scores 3 for an integer and 2 for a
        // float; 5.0 scores 1 and 3; 5.5 scores 0 and 3. Nothing is converted here and ranges are
        // not examined, so a fitting score can still end in an out-of-range error from the reader.
        var lt = lua_type(L, idx);
        if (kind == TypeKind.Nullable)
        {
            // Nil scores 2 here against 1 for a reference type, so a nullable value parameter is
            // the better fit for it.
            if (lt is TNil or TNone) return 2;
            var inner = Nullable.GetUnderlyingType(target)!;
            return Score(L, env, idx, inner, TypeKinds.Of(inner));
        }
        switch (lt)
        {
            case TNil or TNone:
                // Zero for the same kinds for which FromStack refuses nil; the two lists must stay
                // in step.
                return kind is TypeKind.Bool or TypeKind.Integer or TypeKind.Float or TypeKind.Enum or TypeKind.Struct ? 0 : 1;
            case TBoolean:
                return kind == TypeKind.Bool ? 3 : kind == TypeKind.Any ? 1 : 0;
            case TNumber:
                var integral = lua_isinteger(L, idx) != 0;
                return kind switch
                {
                    TypeKind.Integer => integral ? 3 : IsIntegralFloat(L, idx) ? 1 : 0,
                    TypeKind.Float => integral ? 2 : 3,
                    TypeKind.Enum => integral ? 2 : 0,
                    TypeKind.Any => 1,
                    _ => 0,
                };
            case TString:
                return kind switch { TypeKind.String => 3, TypeKind.Bytes => 2, TypeKind.Any => 1, _ => 0 };
            case TTable:
                return kind switch
                {
                    TypeKind.Table => 3,
                    TypeKind.TypeValue => env.ExportedTypeOf(L, idx) is null ? 0 : 3,
                    TypeKind.Interface => LuaExports.IsRegistered(target) ? 2 : 0,
                    TypeKind.Array or TypeKind.List or TypeKind.Dictionary => 2,
                    TypeKind.Any => 1,
                    _ => 0,
                };
            case TFunction:
                return kind switch { TypeKind.Delegate or TypeKind.Function => 3, TypeKind.Any => 1, _ => 0 };
            case TUserData:
                var o = HostObject(L, env, idx);
                if (o is null) return 0;
                // An exact type beats a base class or interface (3), which beats a plain object
                // parameter (1).
                if (o.GetType() == target) return 4;
                if (target.IsInstanceOfType(o)) return kind == TypeKind.Any ? 1 : 3;
                // A destroyed object still fits an engine-typed parameter, as FromStack will pass
                // it as null. Scoring 0 would make the call fail before that conversion.
                return o is DestroyedObject && typeof(EngineObject).IsAssignableFrom(target) ? 2 : 0;
            default:
                return 0;
        }
    }

    // ---- pushing

    public static void PushInt64(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushDouble(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushBool(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        // The bound is computed from the length alone, so the text is encoded once and not
        // measured first.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackStringBytes)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            // Lua copies the bytes, so the buffer may vanish on return. The explicit length keeps
            // embedded zero characters.
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        // The rented array may be longer than asked for, so only the n bytes written are pushed.
        // The finally block returns it even if encoding throws.
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer; with length 0 Lua reads nothing from it and pushes
        // an empty string.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Generic push for typed calls: numbers, strings and bools go straight to Lua.</summary>
    public static void Push<T>(IntPtr L, LuaEnv env, T value)
    {
        // Chosen by the declared type T, not the runtime type: a string held as object, or a small
        // type such as byte, takes the last branch and is sorted out by PushObject.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else PushObject(L, env, value);
    }

    public static void PushObject(IntPtr L, LuaEnv env, object? o)
    {
        // Cases run from special to general: string and byte[] must be caught before the array and
        // sequence handling, which would turn them into tables of single items.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            // The common case first: scene objects and components are always proxies.
            case EngineObject: env.PushHostObject(L, o); return;
            case LuaHandle h: h.PushOnto(L, env); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Type t: env.PushType(L, t); return;
            // Gives back the script's own table rather than a proxy around a proxy, so a table
            // passed to the host returns as the same table.
            case LuaInterfaceProxy p: p.Table.PushOnto(L, env); return;
            case Exception e: PushString(L, ErrorText(e)); return;
            case Array a: PushSequence(L, env, a); return;
        }
        var type = o.GetType();
        // decimal is named because IsPrimitive is false for it. Booleans are primitive too but
        // were pushed above and do not reach PushNumber.
        if (type.IsPrimitive || type.IsEnum || o is decimal)
        {
            PushNumber(L, o, type);
            return;
        }
        // The three shapes are copied, so a script's writes to the table do not reach the host
        // collection. Anything else stays a host object behind its proxy.
        switch (TypeKinds.ShapeOf(type))
        {
            case PushShape.Sequence: PushSequence(L, env, (IEnumerable)o); return;
            case PushShape.Map: PushMap(L, env, (IDictionary)o); return;
            case PushShape.Pair: PushPair(L, env, o, type); return;
            default: env.PushHostObject(L, o); return;
        }
    }

    /// <summary>An array result as a new sequence table (elements pushed as their declared type, unboxed), nil for null.</summary>
    public static void PushArray<T>(IntPtr L, LuaEnv env, T[]? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Length, 0);
        lua_checkstack(L, 2);
        // Lua sequences start at 1, hence i + 1. lua_rawseti pops the element, so the table is
        // back on top for the next round. A null item stores nil and leaves a hole.
        for (var i = 0; i < items.Length; i++)
        {
            Push(L, env, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A list member's value as a new sequence table (elements pushed as their declared type), nil for null.</summary>
    public static void PushList<T>(IntPtr L, LuaEnv env, IReadOnlyList<T>? items)
    {
        if (items is null) { lua_pushnil(L); return; }
        lua_createtable(L, items.Count, 0);
        lua_checkstack(L, 2);
        // Reads through the indexer, with no enumerator, and asks for Count on each round.
        for (var i = 0; i < items.Count; i++)
        {
            Push(L, env, items[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>A member declared to return a generic sequence: a new sequence table (dictionaries as tables keyed as they are), nil for null.</summary>
    public static void PushEnumerable(IntPtr L, LuaEnv env, IEnumerable? items)
    {
        // The dictionary test comes before the general one because a dictionary is also enumerable
        // and would otherwise become a sequence of pairs.
        if (items is null) lua_pushnil(L);
        else if (items is IDictionary map) PushMap(L, env, map);
        else PushSequence(L, env, items);
    }

    // ---- helpers

    /// <summary>
    /// What a script sees of a host exception: its message, and for a Lua error also the Lua traceback,
    /// never managed frames or source paths.
    /// </summary>
    public static string ErrorText(Exception e) =>
        e is LuaException { LuaTraceback.Length: > 0 } lua ? lua.Message + "\n" + lua.LuaTraceback : e.Message;

    public static string RawString(IntPtr L, LuaEnv env, int idx)
    {
        // Callers must have checked for TString: on a number lua_tolstring changes the stack value
        // itself, which would break a lua_next traversal if it were a key. The length comes from
        // Lua, as the string may contain zero bytes.
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return env.Strings.Get(p, (int)len);
    }

    public static byte[] RawBytes(IntPtr L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        // Copied, since the pointer belongs to Lua and is good only while the string stays
        // reachable there. No text decoding takes place, so binary data survives.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static object? HostObject(IntPtr L, LuaEnv env, int idx)
    {
        // Callers check for TUserData first, because the int read below is present only in a full
        // userdata.
        var p = lua_touserdata(L, idx);
        return p == IntPtr.Zero ? null : env.Objects.Get(*(int*)p);
    }

    /// <summary>
    /// Only stack-relative indices are changed: with 5 values, -2 becomes 4. RegistryIndex and the
    /// upvalue indices below it are pseudo-indices, not stack places, and pass through.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx < 0 && idx > RegistryIndex ? lua_gettop(L) + idx + 1 : idx;

    public static string DescribeValue(IntPtr L, LuaEnv env, int idx)
    {
        var t = lua_type(L, idx);
        // A userdata with no object behind it falls through to the plain Lua type name.
        if (t == TUserData && HostObject(L, env, idx) is { } o)
            return o is DestroyedObject d ? $"destroyed {d.TypeName}" : TypeKinds.Describe(o.GetType());
        if (t == TTable && env.ExportedTypeOf(L, idx) is { } exported) return $"type {exported.LuaName}";
        return TypeName(t);
    }

    /// <summary>
    /// An index past the top has type TNone, worded "no value" to tell a missing argument from an
    /// explicit nil. The exception is returned, so the caller writes the throw and the compiler
    /// sees the path end.
    /// </summary>
    private static LuaArgumentError Mismatch(IntPtr L, int idx, string expected) =>
        new(idx, expected, lua_type(L, idx) == TNone ? "no value" : TypeName(lua_type(L, idx)));

    private static bool IsIntegralFloat(IntPtr L, int idx)
    {
        int isnum;
        // Sets isnum only when the float has an exact 64-bit integer value: 3.0 does, 3.5 and
        // 1e300 do not. The caller has already established that this is a number; a numeric string
        // would pass as well.
        lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }

    private static object BoxInteger(IntPtr L, int idx, Type target)
    {
        var v = ReadInt64(L, idx);
        try
        {
            // long and ulong have no common type, so each arm is boxed as its own type, as ReadAs
            // needs. The checked casts throw instead of wrapping: 300 for a Byte and -1 for a
            // UInt64 both overflow.
            return Type.GetTypeCode(target) switch
            {
                TypeCode.Int32 => checked((int)v),
                TypeCode.Int64 => v,
                TypeCode.Int16 => checked((short)v),
                TypeCode.Byte => checked((byte)v),
                TypeCode.SByte => checked((sbyte)v),
                TypeCode.UInt32 => checked((uint)v),
                TypeCode.UInt64 => checked((ulong)v),
                TypeCode.UInt16 => checked((ushort)v),
                TypeCode.Char => checked((char)v),
                _ => throw new LuaArgumentError(idx, TypeKinds.Describe(target), "number"),
            };
        }
        catch (OverflowException)
        {
            // Turns the overflow into the argument error that callers know how to place, for
            // example "got number 300 out of range".
            throw new LuaArgumentError(idx, TypeKinds.Describe(target), $"number {v} out of range");
        }
    }

    private static Array ReadArray(IntPtr L, LuaEnv env, int idx, Type element)
    {
        // Numbers and booleans are read straight into their array, with no box per element.
        if (element == typeof(long)) return ReadArrayOf(L, idx, &ReadInt64);
        if (element == typeof(int)) return ReadArrayOf(L, idx, &ReadInt32);
        if (element == typeof(double)) return ReadArrayOf(L, idx, &ReadDouble);
        if (element == typeof(float)) return ReadArrayOf(L, idx, &ReadSingle);
        if (element == typeof(bool)) return ReadArrayOf(L, idx, &ReadBool);
        // The raw length ignores a __len metamethod. In a table with holes Lua may report any
        // border, so elements after a nil may be left out.
        var n = (int)lua_rawlen(L, idx);
        var result = Array.CreateInstance(element, n);
        lua_checkstack(L, 2);
        for (var i = 0; i < n; i++)
        {
            // The element is popped in the finally block, so a failed conversion does not leave it
            // on the stack. A nil element fails for value types and gives null for reference
            // types.
            lua_rawgeti(L, idx, i + 1);
            try { result.SetValue(FromStack(L, env, -1, element), i); }
            finally { Pop(L, 1); }
        }
        return result;
    }

    /// <summary>
    /// Takes a function pointer to one of the typed readers, so each element goes from the stack
    /// into the array as T, with no box and no delegate.
    /// </summary>
    private static T[] ReadArrayOf<T>(IntPtr L, int idx, delegate*<IntPtr, int, T> read)
    {
        var result = new T[(int)lua_rawlen(L, idx)];
        lua_checkstack(L, 2);
        for (var i = 0; i < result.Length; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            // The top is the element just pushed, given to the reader as an absolute index.
            try { result[i] = read(L, lua_gettop(L)); }
            finally { Pop(L, 1); }
        }
        return result;
    }

    /// <summary>A new <c>List&lt;T&gt;</c> over the elements read as an array.</summary>
    private static object ReadList(IntPtr L, LuaEnv env, int idx, Type listType) =>
        Activator.CreateInstance(listType, ReadArray(L, env, idx, listType.GetGenericArguments()[0]))!;

    /// <summary>An array or a generic collection held as <c>object</c>: a new sequence table in enumeration order.</summary>
    private static void PushSequence(IntPtr L, LuaEnv env, IEnumerable items)
    {
        // The count only sizes the table ahead; a sequence that does not know its count starts at
        // 0 and the table grows.
        lua_createtable(L, items is ICollection c ? c.Count : 0, 0);
        lua_checkstack(L, 2);
        var i = 0;
        foreach (var item in items)
        {
            PushObject(L, env, item);
            // Incremented before use, so the first item lands at 1. A null item still uses up a
            // number and leaves a hole.
            lua_rawseti(L, -2, ++i);
        }
    }

    /// <summary>A dictionary: a new table with each key and value converted.</summary>
    private static void PushMap(IntPtr L, LuaEnv env, IDictionary items)
    {
        lua_createtable(L, 0, items.Count);
        lua_checkstack(L, 3);
        var entries = items.GetEnumerator();
        while (entries.MoveNext())
        {
            PushObject(L, env, entries.Key);
            PushObject(L, env, entries.Value);
            // Takes key and value off the stack, leaving the table on top. A null value was pushed
            // as nil, and storing nil in Lua means the key is absent from the new table.
            lua_rawset(L, -3);
        }
    }

    /// <summary>A key-value pair: <c>{ Key = ..., Value = ... }</c>.</summary>
    private static void PushPair(IntPtr L, LuaEnv env, object pair, Type type)
    {
        lua_createtable(L, 0, 2);
        lua_checkstack(L, 2);
        PushString(L, "Key");
        // The pair's type arguments are known only at run time, so its properties are read by
        // reflection. A null value leaves the field absent.
        PushObject(L, env, type.GetProperty("Key")!.GetValue(pair));
        lua_rawset(L, -3);
        PushString(L, "Value");
        PushObject(L, env, type.GetProperty("Value")!.GetValue(pair));
        lua_rawset(L, -3);
    }

    /// <summary>A new <c>Dictionary&lt;K, V&gt;</c> over the table's own pairs, each key and value converted.</summary>
    private static object ReadDictionary(IntPtr L, LuaEnv env, int idx, Type dictionaryType)
    {
        var args = dictionaryType.GetGenericArguments();
        var result = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        lua_checkstack(L, 3);
        // A nil key tells lua_next to start. Each step takes the previous key and pushes the next
        // key and value, so the loop pops the value alone and leaves the key for the next step.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            try
            {
                // The key is at -2 under the value. Setting through the indexer means that two Lua
                // keys converting to the same host key do not throw: the later one wins.
                result[FromStack(L, env, -2, args[0])!] = FromStack(L, env, -1, args[1]);
            }
            catch (LuaArgumentError e)
            {
                // The inner error's index is that of a temporary entry, so it is replaced by the
                // table's own index and the entry's message is kept in the text: "table (integer
                // expected, got string in an entry)".
                throw new LuaArgumentError(idx, TypeKinds.Describe(dictionaryType), $"table ({e.Message} in an entry)");
            }
            finally { Pop(L, 1); }
        }
        return result;
    }

    private static void PushNumber(IntPtr L, object o, Type type)
    {
        // An enum is pushed as its number, so its underlying type decides the case.
        switch (Type.GetTypeCode(type.IsEnum ? System.Enum.GetUnderlyingType(type) : type))
        {
            case TypeCode.Double: lua_pushnumber(L, (double)o); return;
            case TypeCode.Single: lua_pushnumber(L, (float)o); return;
            case TypeCode.Decimal: lua_pushnumber(L, (double)(decimal)o); return;
            // Lua integers are signed 64-bit, so the bits are kept and values above long.MaxValue
            // come out negative: ulong.MaxValue becomes -1. Convert.ToInt64 would throw for them.
            case TypeCode.UInt64: lua_pushinteger(L, unchecked((long)Convert.ToUInt64(o))); return;
            // A character is pushed as its UTF-16 code, 'A' as 65, and BoxInteger turns such a
            // number back into a char.
            case TypeCode.Char: lua_pushinteger(L, (char)o); return;
            default: lua_pushinteger(L, Convert.ToInt64(o)); return;
        }
    }
}
