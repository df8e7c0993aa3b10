namespace Platform.Java;

/// <summary>A Java exception, delivered to host code: the Java class of the throwable and its message.</summary>
public sealed class JavaException(string javaClassName, string message, Exception? inner = null)
    : Exception($"{javaClassName}: {message}", inner)
{
    public string JavaClassName { get; } = javaClassName;

    public string JavaMessage { get; } = message;
}
