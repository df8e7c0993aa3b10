/*
 * Covers the reflection helpers of ClassRegistry: finding a class by name, testing its ancestry
 * and interfaces, and calling a static method by name. The nested Base, Derived and IMarker are
 * the sample types. SetAppTypes fills a static list that is searched along with the loaded
 * assemblies.
 */
using Engine;

namespace Engine.Tests.Templates;

public class ClassRegistryTests
{
    public interface IMarker;
    public class Base : Behaviour;
    public class Derived : Base, IMarker
    {
        public static int Calls;
        public static void Touch() => Calls++;
    }

    [Fact]
    public void AppClassesComeFirstInTheirOrderAndLookupsFallBackToLoadedAssemblies()
    {
        // Derived is put before Base so that sorting by name or by ancestry would show.
        ClassRegistry.SetAppTypes([typeof(Derived), typeof(Base)]);
        Assert.Equal([typeof(Derived), typeof(Base)], ClassRegistry.AppTypes);
        Assert.Same(typeof(Derived), ClassRegistry.FindType("Derived"));
        Assert.Same(typeof(Derived), ClassRegistry.FindType(typeof(Derived).FullName));
        // Uri is not among the app types, so it must come from the loaded assemblies.
        Assert.Same(typeof(Uri), ClassRegistry.FindType("System.Uri"));
        Assert.Same(typeof(Uri), ClassRegistry.FindType(typeof(Uri).AssemblyQualifiedName));
        Assert.Null(ClassRegistry.FindType("NoSuchClass"));
        Assert.Null(ClassRegistry.FindType(""));
    }

    /// <summary>
    /// The middle row sets this apart from IsAssignableFrom, which gives true for a type and
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(typeof(Derived), typeof(Base), true)]
    [InlineData(typeof(Base), typeof(Base), false)]
    [InlineData(typeof(Base), typeof(Derived), false)]
    public void StrictSubclass(Type t, Type of, bool expected) => Assert.Equal(expected, ClassRegistry.IsStrictSubclass(t, of));

    [Fact]
    public void InterfacesByNameAndStaticInvocation()
    {
        Assert.True(ClassRegistry.ImplementsInterfaceNamed(typeof(Derived), "IMarker"));
        Assert.False(ClassRegistry.ImplementsInterfaceNamed(typeof(Base), "IMarker"));
        // Calls is static and may already have been raised, so the test compares with its earlier
        // value and not with 1.
        var before = Derived.Calls;
        ClassRegistry.InvokeStatic(typeof(Derived), "Touch");
        Assert.Equal(before + 1, Derived.Calls);
        Assert.Throws<MissingMethodException>(() => ClassRegistry.InvokeStatic(typeof(Derived), "Nope"));
    }
}
