namespace Platform.Java;

/// <summary>A method of a simulated class: matched by name, static-ness, parameter types and result type, as JNI does.</summary>
internal sealed record JavaMethod(
    string Name, bool IsStatic, JavaType Result, JavaType[] Parameters, Func<JavaInstance?, object?[], object?> Body);

/// <summary>A public field of a simulated class, read-only from the host.</summary>
internal sealed record JavaField(string Name, bool IsStatic, JavaType Type, Func<JavaInstance?, object?> Read);

/// <summary>A constructor of a simulated class; it makes the state of the new instance.</summary>
internal sealed record JavaConstructor(JavaType[] Parameters, Func<object?[], object?> MakeState);
