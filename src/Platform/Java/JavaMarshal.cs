namespace Platform.Java;

/// <summary>Host values to Java values and back, with the exact type rules of JNI: a float is not a double, an int not a long.</summary>
internal static class JavaMarshal
{
    /// <summary>The Java type of a host argument; null for a null argument, which fits any reference type.</summary>
    public static JavaType? TypeOf(object? value, string member, int index) => value switch
    {
        null => null,
        string => JavaType.String,
        bool => JavaType.Boolean,
        int => JavaType.Int,
        long => JavaType.Long,
        double => JavaType.Double,
        byte[] => JavaType.ByteArray,
        JavaObject => JavaType.Object,
        _ => throw new ArgumentException(
            $"Argument {index} of the Java call {member} is a {value.GetType().Name}, which has no Java type " +
            "(use string, bool, int, long, double, byte[] or a JavaObject)."),
    };

    public static JavaType ResultTypeOf(Type t) =>
        t == typeof(string) ? JavaType.String
        : t == typeof(bool) ? JavaType.Boolean
        : t == typeof(int) ? JavaType.Int
        : t == typeof(long) ? JavaType.Long
        : t == typeof(double) ? JavaType.Double
        : t == typeof(byte[]) ? JavaType.ByteArray
        : t == typeof(JavaObject) ? JavaType.Object
        : throw new ArgumentException($"{t.Name} is not a Java result type (use string, bool, int, long, double, byte[] or JavaObject).");

    public static bool IsReference(JavaType t) => t is JavaType.String or JavaType.ByteArray or JavaType.Object;

    public static bool Fits(JavaType[] parameters, JavaType?[] arguments)
    {
        if (parameters.Length != arguments.Length) return false;
        for (var i = 0; i < parameters.Length; i++)
        {
            var a = arguments[i];
            if (a is null ? !IsReference(parameters[i]) : a != parameters[i]) return false;
        }
        return true;
    }

    public static JavaType?[] Types(object?[] args, string member)
    {
        var types = new JavaType?[args.Length];
        for (var i = 0; i < args.Length; i++) types[i] = TypeOf(args[i], member, i);
        return types;
    }

    /// <summary>Arguments as the Java side sees them: objects by their instance, arrays copied.</summary>
    public static object?[] ToJava(object?[] args)
    {
        var java = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            java[i] = args[i] switch
            {
                JavaObject o => o.Instance,
                byte[] b => b.ToArray(),
                var v => v,
            };
        return java;
    }

    /// <summary>A Java value handed back to the host as <paramref name="type"/>; a simulation that returns the wrong kind is a bug in it.</summary>
    public static object? ToHost(object? value, JavaType type, string member)
    {
        if (value is null)
            return IsReference(type) ? null : throw new InvalidOperationException($"The simulated Java member {member} gave null for a {type}.");
        return (type, value) switch
        {
            (JavaType.String, string s) => s,
            (JavaType.Boolean, bool b) => b,
            (JavaType.Int, int i) => i,
            (JavaType.Long, long l) => l,
            (JavaType.Double, double d) => d,
            (JavaType.ByteArray, byte[] bytes) => Copy(bytes),
            (JavaType.Object, JavaInstance o) => new JavaObject(o),
            _ => throw new InvalidOperationException(
                $"The simulated Java member {member} gave a {value.GetType().Name} where its {type} belongs."),
        };
    }

    /// <summary>A copy, as JNI makes of a Java array; not zeroed first, since every byte is written (video frames are megabytes).</summary>
    private static byte[] Copy(byte[] bytes)
    {
        var copy = GC.AllocateUninitializedArray<byte>(bytes.Length);
        bytes.CopyTo(copy, 0);
        return copy;
    }

    public static string Describe(string name, JavaType?[] arguments) =>
        $"{name}({string.Join(", ", arguments.Select(a => a?.ToString() ?? "null"))})";
}
