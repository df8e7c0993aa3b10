/*
 * Checks three ways to reach a single shared object: a component singleton that makes its own
 * scene object, a plain class singleton, and a base type that looks up an existing component.
 * ProbeManager counts its creations and notes what Instance returns while it is being created.
 * These records are static, so the constructor clears them before each test.
 */
using Engine;
using Host.Tests.TestSupport;

namespace Host.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    public sealed class ProbeManager : SingletonComponent<ProbeManager>
    {
        public static int Created;
        public static readonly List<ProbeManager?> SeenDuringCreation = [];

        protected override void Awake()
        {
            Created++;
            // Reads Instance while the component is still being created, where a careless getter
            // would create a second one or recurse.
            SeenDuringCreation.Add(Instance);
        }
    }

    public sealed class Plain
    {
    }

    public sealed class Marker : Behaviour
    {
    }

    private readonly HostHarness _host = new();

    public SingletonTests()
    {
        ProbeManager.Created = 0;
        ProbeManager.SeenDuringCreation.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        // The plain singleton belongs to no scene, so it is released by hand.
        Singleton<Plain>.ReleaseInstance();
    }

    private static SceneObject[] ProbeObjects() => HostHarness.RootObjects().Where(o => o.Name == nameof(ProbeManager)).ToArray();

    [Theory]
    [InlineData("instance,instance")]
    [InlineData("create,create")]
    [InlineData("create,instance")]
    [InlineData("instance,load,instance")]
    [InlineData("create,load,create,instance")]
    public void Any_order_of_calls_makes_one_object_named_without_namespace(string calls)
    {
        var seen = new List<ProbeManager>();
        foreach (var call in calls.Split(','))
        {
            switch (call)
            {
                case "instance": seen.Add(ProbeManager.Instance); break;
                case "create": ProbeManager.CreateInstance(); break;
                case "load": SceneManager.LoadScene("Other"); break;
            }
        }
        // A last read gives seen at least one entry, even for "create,create".
        seen.Add(ProbeManager.Instance);

        var objects = ProbeObjects();
        Assert.Single(objects);
        Assert.Equal("ProbeManager", objects[0].Name);
        Assert.Equal(1, ProbeManager.Created);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.True(seen[0].IsAlive);
        // Being in the survivor scene is what carries the object through LoadScene.
        Assert.Equal(SceneManager.SurvivorSceneName, objects[0].Scene.Name);
    }

    [Fact]
    public void Instance_read_during_creation_gives_null_and_makes_nothing_more()
    {
        var made = ProbeManager.Instance;

        Assert.Equal([null], ProbeManager.SeenDuringCreation);
        Assert.Single(ProbeObjects());
        Assert.NotNull(made);
    }

    [Fact]
    public void After_its_object_is_destroyed_instance_stays_the_dead_component()
    {
        var first = ProbeManager.Instance;
        EngineObject.Destroy(first.SceneObject);
        // Destroy is given a step to take effect before Instance is read again.
        _host.Step();

        var again = ProbeManager.Instance;

        // The dead component is handed out again and no replacement is made, so callers must check
        // IsAlive.
        Assert.Same(first, again);
        Assert.False(again.IsAlive);
        Assert.Empty(ProbeObjects());
        Assert.Equal(1, ProbeManager.Created);
    }

    [Fact]
    public void Plain_singleton_is_made_anew_after_release()
    {
        var first = Singleton<Plain>.Instance;
        Assert.Same(first, Singleton<Plain>.Instance);

        Singleton<Plain>.ReleaseInstance();

        Assert.NotSame(first, Singleton<Plain>.Instance);
    }

    [Fact]
    public void Base_instance_remembers_a_miss()
    {
        // This first read finds no Marker and remembers that, so the one added next stays unseen.
        Assert.Null(BaseInstance<Marker>.Instance);

        new SceneObject("late").AddComponent<Marker>();

        Assert.Null(BaseInstance<Marker>.Instance);
    }
}
