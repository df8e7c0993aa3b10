/*
 * Exercises the simulated Java VM through its C# handles, JavaClass and JavaObject. The
 * constructor resets the VM and registers a small counter class whose members cover overloads,
 * fields, arrays and failures. The tests then call it by name, and lookup depends on the argument
 * and result types. The VM's registrations and handle count are static, so Dispose resets it again
 * after each test.
 */
using Platform.Java;

namespace Host.Tests.Startup;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Counter = "com.example.Counter";

    /// <summary>
    /// The constructor lambdas return this object and the methods reach it through self.State. It
    /// is a class, so every call changes the same Value.
    /// </summary>
    private sealed class CounterState(int start)
    {
        public int Value = start;
    }

    public JavaBridgeTests()
    {
        JavaVM.Reset();
        // Both add overloads work on one int value and differ only in Java types. Arguments arrive
        // boxed, so the long overload unboxes to long before it narrows to int; a direct cast to
        // int would throw.
        JavaVM.Register(new JavaClassDefinition(Counter)
            .Constructor([JavaType.Int], args => new CounterState((int)args[0]!))
            .Constructor([], _ => new CounterState(0))
            .Method("add", JavaType.Int, [JavaType.Int], (self, args) => ((CounterState)self.State!).Value += (int)args[0]!)
            .Method("add", JavaType.Long, [JavaType.Long], (self, args) => (long)(((CounterState)self.State!).Value += (int)(long)args[0]!))
            .Method("reset", JavaType.Void, [], (self, _) => ((CounterState)self.State!).Value = 0)
            .Method("twin", JavaType.Object, [], (self, _) => self)
            .Field("value", JavaType.Int, self => ((CounterState)self.State!).Value)
            .StaticMethod("describe", JavaType.String, [JavaType.String, JavaType.Boolean, JavaType.Double, JavaType.Object],
                args => $"{args[0] ?? "null"} {args[1]} {args[2]} {(args[3] as JavaInstance)?.ClassName ?? "null"}")
            .StaticMethod("reverse", JavaType.ByteArray, [JavaType.ByteArray], args =>
            {
                var bytes = (byte[])args[0]!;
                // Reverses the array it was handed, in place, which lets a test see whether the
                // caller's own array is touched.
                Array.Reverse(bytes);
                return bytes;
            })
            .StaticMethod("fail", JavaType.Void, [], _ => throw new JavaException("java.lang.IllegalStateException", "not now"))
            .StaticMethod("bug", JavaType.Int, [], _ => throw new InvalidCastException("oops"))
            .StaticField("LIMIT", JavaType.Long, () => 99L));
    }

    public void Dispose() => JavaVM.Reset();

    [Fact]
    public void Objects_are_made_by_class_name_and_called_by_argument_types()
    {
        using var counter = new JavaObject(Counter, 5);

        // The C# argument type picks the overload: 5 + 2 = 7 through int, then 7 + 3 = 10 through
        // long, both on the same state.
        Assert.Equal(7, counter.Call<int>("add", 2));
        Assert.Equal(10L, counter.Call<long>("add", 3L));
        Assert.Equal(10, counter.Get<int>("value"));
        counter.Call("reset");
        Assert.Equal(0, counter.Get<int>("value"));

        // Returning self gives a second handle to the same Java object. Each handle is disposed on
        // its own.
        using var twin = counter.Call<JavaObject>("twin");
        Assert.True(twin.IsSameObject(counter));
        using var fresh = new JavaObject(Counter);
        Assert.Equal(0, fresh.Get<int>("value"));
    }

    [Fact]
    public void Static_calls_take_each_java_type_and_null_fits_only_references()
    {
        using var cls = new JavaClass(Counter);
        using var player = new JavaClass(JavaVM.PlayerClassName);
        using var activity = player.GetStatic<JavaObject>("currentActivity");

        Assert.Equal("a True 1.5 android.app.Activity", cls.CallStatic<string>("describe", "a", true, 1.5, activity));
        // Null is accepted for the String and Object parameters; the boolean and double must have
        // values.
        Assert.Equal("null False 0 null", cls.CallStatic<string>("describe", null, false, 0.0, null));
        Assert.Equal(99L, cls.GetStatic<long>("LIMIT"));

        var input = new byte[] { 1, 2, 3 };
        Assert.Equal([3, 2, 1], cls.CallStatic<byte[]>("reverse", input));
        // The Java side reversed its array in place, so an unchanged input shows that the bytes
        // were copied on the way in.
        Assert.Equal([1, 2, 3], input);
    }

    /// <summary>
    /// Types must match exactly, with no widening from int to long, and the result type is part of
    /// the lookup. The missing-field row asks for "value", which exists, but as a long instead of
    /// an int. The last row throws a .NET exception inside the simulation, which reaches the caller
    /// as a Java RuntimeException.
    /// </summary>
    public static TheoryData<string, Action<JavaClass, JavaObject>, string> Mismatches => new()
    {
        { "int where a long belongs", (_, o) => o.Call<long>("add", 1), "java.lang.NoSuchMethodError" },
        { "long where an int belongs", (_, o) => o.Call<int>("add", 1L), "java.lang.NoSuchMethodError" },
        { "wrong result type", (_, o) => o.Call<bool>("add", 1), "java.lang.NoSuchMethodError" },
        { "void call of a result method", (_, o) => o.Call("add", 1), "java.lang.NoSuchMethodError" },
        { "static call of an instance method", (c, _) => c.CallStatic<int>("add", 1), "java.lang.NoSuchMethodError" },
        { "null for a boolean", (c, _) => c.CallStatic<string>("describe", "a", null, 1.0, null), "java.lang.NoSuchMethodError" },
        { "missing field", (_, o) => o.Get<long>("value"), "java.lang.NoSuchFieldError" },
        { "missing constructor", (_, _) => new JavaObject(Counter, "x"), "java.lang.NoSuchMethodError" },
        { "missing class", (_, _) => new JavaClass("com.example.Missing"), "java.lang.ClassNotFoundException" },
        { "java throw", (c, _) => c.CallStatic("fail"), "java.lang.IllegalStateException" },
        { "failing simulation", (c, _) => c.CallStatic<int>("bug"), "java.lang.RuntimeException" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Failures_arrive_as_java_exceptions(string what, Action<JavaClass, JavaObject> call, string javaClass)
    {
        using var cls = new JavaClass(Counter);
        using var obj = new JavaObject(Counter, 1);

        var e = Assert.Throws<JavaException>(() => call(cls, obj));

        // Assert.True is used so that the message can name the failing case.
        Assert.True(javaClass == e.JavaClassName, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_float_has_no_java_type()
    {
        using var cls = new JavaClass(Counter);
        // The failure is a .NET ArgumentException and not a JavaException, and its message names
        // the C# type, Single.
        var e = Assert.Throws<ArgumentException>(() => cls.CallStatic<string>("describe", "a", true, 1.5f, null));
        Assert.Contains("Single", e.Message);
    }

    [Fact]
    public void Handles_are_counted_until_disposed_and_unusable_after()
    {
        var before = JavaVM.OpenHandleCount;
        var cls = new JavaClass(Counter);
        Assert.Equal(before + 1, JavaVM.OpenHandleCount);

        cls.Dispose();
        // The second Dispose must do nothing; if it lowered the count again, the count would fall
        // below the baseline.
        cls.Dispose();

        Assert.Equal(before, JavaVM.OpenHandleCount);
        // The disposed handle is refused before the Java method runs, or its IllegalStateException
        // would arrive instead.
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic("fail"));
    }

    [Fact]
    public void The_current_activity_is_one_object_and_reset_drops_registrations()
    {
        // These three handles are still open when Reset runs below and are disposed at the end of
        // the test, so disposing a handle after a reset must not throw.
        using var player = new JavaClass(JavaVM.PlayerClassName);
        using var a = player.GetStatic<JavaObject>("currentActivity");
        using var b = player.GetStatic<JavaObject>("currentActivity");
        Assert.True(a.IsSameObject(b));
        Assert.Equal(JavaVM.ActivityClassName, a.ClassName);

        JavaVM.Reset();

        // Reset removes the test's own class, while the channel tool is there again without being
        // registered here.
        Assert.Throws<JavaException>(() => new JavaClass(Counter));
        using var tool = new JavaClass(Platform.Plugins.ChannelTool.ChannelUtil.ClassName);
        Assert.Equal("com.korvane.channeltool.ChannelUtil", tool.ClassName);
    }
}
