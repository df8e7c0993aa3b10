namespace Platform.Java;

/// <summary>A handle to a Java object: made by class name and constructor arguments, or given back by a call or field.</summary>
public sealed class JavaObject : JavaHandle
{
    /// <exception cref="JavaException">When the class or a constructor for these argument types does not exist, or the constructor throws.</exception>
    public JavaObject(string className, params object?[] args) : this(Construct(className, args ?? [null])) { }

    internal JavaObject(JavaInstance instance) : base(JavaVM.FindClass(instance.ClassName)) => Instance = instance;

    internal JavaInstance Instance
    {
        get { ThrowIfDisposed(); return field; }
    }

    public void Call(string methodName, params object?[] args) => Invoke(Instance, methodName, JavaType.Void, args);

    public T Call<T>(string methodName, params object?[] args) =>
        (T)Invoke(Instance, methodName, JavaMarshal.ResultTypeOf(typeof(T)), args)!;

    public T Get<T>(string fieldName) => (T)ReadField(Instance, fieldName, JavaMarshal.ResultTypeOf(typeof(T)))!;

    /// <summary>Whether two handles refer to the same Java object.</summary>
    public bool IsSameObject(JavaObject other) => ReferenceEquals(Instance, other.Instance);

    private static JavaInstance Construct(string className, object?[] args)
    {
        var definition = JavaVM.FindClass(className);
        var types = JavaMarshal.Types(args, $"{className}.<init>");
        var ctor = definition.Constructors.FirstOrDefault(c => JavaMarshal.Fits(c.Parameters, types))
            ?? throw new JavaException("java.lang.NoSuchMethodError",
                $"no constructor {JavaMarshal.Describe("<init>", types)} in class {className}");
        return new JavaInstance(className, RunJava(() => ctor.MakeState(JavaMarshal.ToJava(args))));
    }
}
