namespace Platform.Java;

/// <summary>A handle to a Java class by name: its static methods and fields.</summary>
public sealed class JavaClass : JavaHandle
{
    /// <exception cref="JavaException">java.lang.ClassNotFoundException when no such class is registered.</exception>
    public JavaClass(string className) : base(JavaVM.FindClass(className)) { }

    public void CallStatic(string methodName, params object?[] args) => Invoke(null, methodName, JavaType.Void, args);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        (T)Invoke(null, methodName, JavaMarshal.ResultTypeOf(typeof(T)), args)!;

    public T GetStatic<T>(string fieldName) => (T)ReadField(null, fieldName, JavaMarshal.ResultTypeOf(typeof(T)))!;
}
