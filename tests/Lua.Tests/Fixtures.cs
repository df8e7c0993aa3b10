/*
 * Supplies the host types that the Lua tests call into, and the base class that gives each test
 * its own state. Many members return a text naming the overload, type or values they received, so
 * a script can report how its arguments were converted. LuaTest calls Exported.Ensure before it
 * creates the LuaEnv, which makes the types known to the binding; derived tests then use Lua or
 * Eval, and Dispose closes the state.
 */
using Engine;
using LuaBinding;

namespace Lua.Tests;

public interface IGreeter
{
    string Greet(string name);
}

public interface IUnexported
{
    void Nothing();
}

public class Animal
{
    public string Name { get; set; } = "animal";
    public virtual string Speak() => "...";
}

/// <summary>
/// Being both an Animal and an IGreeter, a Dog fits two of the Pick overloads in Sample.
/// </summary>
public sealed class Dog : Animal, IGreeter
{
    public override string Speak() => "woof";
    public string Greet(string name) => "hello " + name;
}

/// <summary>An engine object that needs no scene.</summary>
public sealed class Thing(string name) : EngineObject(name)
{
    public string Poke() => "poked " + RawName;
}

public delegate int Transform(int x);

public class Sample
{
    public Sample() { }
    public Sample(int value) { Value = value; }

    public int Value { get; set; }
    /// <summary>
    /// Getter and setter throw different messages, so a test can tell which accessor ran.
    /// </summary>
    public int Fragile { get => throw new InvalidOperationException("no reading"); set => throw new InvalidOperationException("no writing"); }
    public int Field;
    public const int Answer = 42;
    public static string? LastName { get; set; }

    public event Action<int>? Changed;
    public Action<int>? OnValue;
    public Action<int>? OnValueProperty { get; set; }
    /// <summary>
    /// Changed is null while nothing is subscribed, which counts as 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
    public void Raise(int v) => Changed?.Invoke(v);

    public int Inc(int x) => x + 1;

    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// Each overload returns the parameter types it stands for, which shows the one the binding
    /// picked.
    /// </summary>
    public static string Open(int i, string s) => $"int,string";
    public static string Open(string a, string b) => $"string,string";
    public static string Num(int x) => "int";
    public static string Num(double x) => "double";
    public static string Wide(long x) => "long";
    public static string Wide(double x) => "double";
    public static string Pick(Animal a) => "animal";
    public static string Pick(IGreeter g) => "greeter";
    public static string Pick(string s) => "string";
    public static string Kind(Type t) => "type " + t.Name;
    public static string Kind(Animal a) => "instance";
    /// <summary>
    /// The leading count shows how many arguments went into items: Join("-", "a", "b") gives
    /// "2:a-b".
    /// </summary>
    public static string Join(string sep, params object?[] items) => items.Length + ":" + string.Join(sep, items);
    public static string Optional(int a, int b = 10) => (a + b).ToString();
    public static string Flag(DayOfWeek d) => d.ToString();
    public static int Apply(Transform f, int x) => f(x);
    public static string? Greet(IGreeter g, string name) => g.Greet(name);
    public static object?[] Echo(object?[] items) => items;
    public static int Count(object?[] items) => items.Length;
    public static object Same(object o) => o;
    public static bool IsDead(EngineObject? o) => EngineObject.IsNull(o);

    [LuaHidden] public static void Secret() { }

    public static void Throw(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Catches nothing, so an error raised in f passes through this host frame to the caller.
    /// </summary>
    public static object?[] CallBack(LuaFunction f, object? arg) => f.Call(arg);
}

/// <summary>Members taking, returning and holding lists.</summary>
public class Shelf
{
    public List<Animal> Animals = [];
    public List<long> Numbers { get; set; } = [1, 2, 3];
    public IReadOnlyList<string> Titles { get; } = new List<string> { "a", "b" }.AsReadOnly();
    public Dictionary<string, int> Index = new() { ["a"] = 1 };
    public OrderedDictionary<string, int> Ordered = new() { ["a"] = 1 };

    /// <summary>
    /// Puts the runtime type first, since the declared parameter type does not tell which
    /// collection was passed: a long[] holding 1 and 2 gives "Int64[]:1,2".
    /// </summary>
    private static string Describe<T>(IEnumerable<T> items) => items.GetType().Name + ":" + string.Join(",", items);

    public static string ReadOnly(IReadOnlyList<long> items) => Describe(items);
    public static string Listed(IList<long> items) => Describe(items);
    public static string Concrete(List<long> items) => Describe(items);
    public static string Sequence(IEnumerable<long> items) => Describe(items);
    public static string Collection(ICollection<long> items) => Describe(items);
    public static string Floats(List<double> items) => Describe(items);
    public static string Nested(IReadOnlyList<IReadOnlyList<long>> items) => string.Join("|", items.Select(Describe));
    /// <summary>
    /// Copies the items, so the result is a different list from the one passed in while the animals
    /// are the same objects.
    /// </summary>
    public static List<Animal> Echo(IReadOnlyList<Animal> items) => [.. items];
    public static object Boxed() => new List<string> { "x", "y" };
    public static int Count(Dictionary<string, int> d) => d.Count;
    /// <summary>
    /// Sorted because a dictionary promises no order: the entries 2 = b and 1 = a give "1=a,2=b".
    /// </summary>
    public static string Keys(IReadOnlyDictionary<long, string> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    /// <summary>
    /// The constructor pushes in the given order, so enumeration starts with "top".
    /// </summary>
    public Stack<string> Pile { get; } = new(["bottom", "top"]);
    public static Queue<long> Line() => new([1, 2]);
    public static HashSet<string> Tags() => ["only"];
    /// <summary>
    /// The projection runs during enumeration, so each pass produces 1, 2, 3 again, and the
    /// declared type offers no count or index.
    /// </summary>
    public static IEnumerable<long> Lazy() => Enumerable.Range(1, 3).Select(i => (long)i);
    public static KeyValuePair<string, long> Pair() => new("k", 4);
    public static long Total(params long[] values) => values.Sum();

    public static string Which(IReadOnlyList<long> items) => "list";
    public static string Which(string s) => "string";
    public static string Which(long n) => "number";
    public static string Herd(Animal[] items) => "array";
    public static string Herd(Animal a) => "animal";
    public static string Raw(IReadOnlyList<long> items) => "list";
    public static string Raw(LuaTable t) => "table";
}

public static class SampleExtensions
{
    /// <summary>
    /// An extension call is a plain static call, so a null receiver gets as far as
    /// EngineObject.IsNull.
    /// </summary>
    public static bool IsNull(this EngineObject? o) => EngineObject.IsNull(o);
    public static string Shout(this Sample s, string x) => x.ToUpperInvariant() + s.Value;
}

public static class Exported
{
    private static readonly object s_lock = new();
    private static bool s_done;

    /// <summary>
    /// The lock is needed because xUnit can run test classes in parallel. s_done is set last, so if
    /// a registration throws, the next caller tries again from the first type.
    /// </summary>
    public static void Ensure()
    {
        lock (s_lock)
        {
            if (s_done) return;
            foreach (var t in new[] { typeof(Sample), typeof(SampleExtensions), typeof(Animal), typeof(Dog), typeof(IGreeter), typeof(EngineObject), typeof(Thing), typeof(Box), typeof(Shelf) })
                LuaExports.Register(t);
            s_done = true;
        }
    }
}

/// <summary>A fresh state per test.</summary>
public abstract class LuaTest : IDisposable
{
    protected LuaTest()
    {
        Exported.Ensure();
        Lua = new LuaEnv();
    }

    protected LuaEnv Lua { get; }

    /// <summary>
    /// Null has two meanings here: the chunk returned nothing, or its first value was nil.
    /// </summary>
    protected object? Eval(string chunk) => Lua.DoString(chunk, "test") is [var first, ..] ? first : null;

    public void Dispose()
    {
        Lua.Dispose();
        GC.SuppressFinalize(this);
    }
}
