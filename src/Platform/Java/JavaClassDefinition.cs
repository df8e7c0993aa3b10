namespace Platform.Java;

/// <summary>
/// A simulated Java class: its name and the constructors, methods and fields it offers the host.
/// Built once and handed to <see cref="JavaVM.Register"/>. Bodies receive Java-side values: strings,
/// bools, ints, longs, doubles, byte arrays (copies) and <see cref="JavaInstance"/>s for objects, and
/// return the same kinds. A body that throws <see cref="JavaException"/> models a Java throw.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaMethod> _methods = [];
    private readonly List<JavaField> _fields = [];
    private readonly List<JavaConstructor> _constructors = [];

    public JavaClassDefinition(string className)
    {
        if (string.IsNullOrWhiteSpace(className)) throw new ArgumentException("A Java class needs a name.", nameof(className));
        ClassName = className;
    }

    public string ClassName { get; }

    internal IReadOnlyList<JavaMethod> Methods => _methods;
    internal IReadOnlyList<JavaField> Fields => _fields;
    internal IReadOnlyList<JavaConstructor> Constructors => _constructors;

    public JavaClassDefinition StaticMethod(string name, JavaType result, JavaType[] parameters, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(new JavaMethod(name, true, result, CheckParameters(parameters), (_, args) => body(args)));
    }

    public JavaClassDefinition Method(string name, JavaType result, JavaType[] parameters, Func<JavaInstance, object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(new JavaMethod(name, false, result, CheckParameters(parameters), (self, args) => body(self!, args)));
    }

    public JavaClassDefinition StaticField(string name, JavaType type, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return AddField(new JavaField(name, true, CheckFieldType(type), _ => read()));
    }

    public JavaClassDefinition Field(string name, JavaType type, Func<JavaInstance, object?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        return AddField(new JavaField(name, false, CheckFieldType(type), self => read(self!)));
    }

    /// <summary>A constructor; <paramref name="makeState"/> gives the new instance's <see cref="JavaInstance.State"/>.</summary>
    public JavaClassDefinition Constructor(JavaType[] parameters, Func<object?[], object?> makeState)
    {
        ArgumentNullException.ThrowIfNull(makeState);
        var ps = CheckParameters(parameters);
        if (_constructors.Any(c => c.Parameters.SequenceEqual(ps)))
            throw new InvalidOperationException($"{ClassName} already has a constructor ({string.Join(", ", ps)}).");
        _constructors.Add(new JavaConstructor(ps, makeState));
        return this;
    }

    private JavaClassDefinition AddMethod(JavaMethod m)
    {
        if (string.IsNullOrWhiteSpace(m.Name)) throw new ArgumentException($"A method of {ClassName} needs a name.");
        if (_methods.Any(o => o.Name == m.Name && o.IsStatic == m.IsStatic && o.Result == m.Result && o.Parameters.SequenceEqual(m.Parameters)))
            throw new InvalidOperationException($"{ClassName} already has the method {m.Name}({string.Join(", ", m.Parameters)}) -> {m.Result}.");
        _methods.Add(m);
        return this;
    }

    private JavaClassDefinition AddField(JavaField f)
    {
        if (string.IsNullOrWhiteSpace(f.Name)) throw new ArgumentException($"A field of {ClassName} needs a name.");
        if (_fields.Any(o => o.Name == f.Name))
            throw new InvalidOperationException($"{ClassName} already has the field {f.Name}.");
        _fields.Add(f);
        return this;
    }

    private JavaType[] CheckParameters(JavaType[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (parameters.Contains(JavaType.Void)) throw new ArgumentException($"A parameter of a {ClassName} member cannot be void.", nameof(parameters));
        return parameters.ToArray();
    }

    private JavaType CheckFieldType(JavaType type) =>
        type == JavaType.Void ? throw new ArgumentException($"A field of {ClassName} cannot be void.", nameof(type)) : type;
}
