namespace Platform.Java;

/// <summary>
/// A reference the host holds to something on the Java side. Dispose releases it; a released handle
/// cannot be used. Calls find the member by name and the exact Java types of the arguments and result.
/// </summary>
public abstract class JavaHandle : IDisposable
{
    private bool _disposed;

    private protected JavaHandle(JavaClassDefinition definition)
    {
        Definition = definition;
        JavaVM.HandleOpened();
    }

    private protected JavaClassDefinition Definition { get; }

    public string ClassName => Definition.ClassName;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        JavaVM.HandleClosed();
        GC.SuppressFinalize(this);
    }

    private protected void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    private protected object? Invoke(JavaInstance? self, string name, JavaType result, object?[] args)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        args ??= [null];
        var isStatic = self is null;
        var member = $"{ClassName}.{name}";
        var types = JavaMarshal.Types(args, member);
        var method = Definition.Methods.FirstOrDefault(m =>
            m.Name == name && m.IsStatic == isStatic && m.Result == result && JavaMarshal.Fits(m.Parameters, types))
            ?? throw new JavaException("java.lang.NoSuchMethodError",
                $"no {(isStatic ? "static " : "")}method {JavaMarshal.Describe(name, types)} -> {result} in class {ClassName}");
        var value = RunJava(() => method.Body(self, JavaMarshal.ToJava(args)));
        return result == JavaType.Void ? null : JavaMarshal.ToHost(value, result, member);
    }

    private protected object? ReadField(JavaInstance? self, string name, JavaType type)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(name);
        var isStatic = self is null;
        var field = Definition.Fields.FirstOrDefault(f => f.Name == name && f.IsStatic == isStatic && f.Type == type)
            ?? throw new JavaException("java.lang.NoSuchFieldError",
                $"no {(isStatic ? "static " : "")}field {name} of type {type} in class {ClassName}");
        return JavaMarshal.ToHost(RunJava(() => field.Read(self)), type, $"{ClassName}.{name}");
    }

    /// <summary>Runs simulated Java code: whatever it throws arrives as a Java exception.</summary>
    private protected static object? RunJava(Func<object?> body)
    {
        try { return body(); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException("java.lang.RuntimeException", e.Message, e); }
    }
}
