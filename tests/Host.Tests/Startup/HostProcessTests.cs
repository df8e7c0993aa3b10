/*
 * Changes static state of the task manager, Lua manager, app start-up and Java VM, reboots the
 * host, and checks that none of it survives.
 */
using Engine;
using Host.Tests.TestSupport;
using Platform.Java;

namespace Host.Tests.Startup;

/// <summary>Each boot is a new process for the host: its per-process state is part of the engine runtime and goes with it.</summary>
public sealed class HostProcessTests : IDisposable
{
    private HostHarness _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_boot_starts_the_host_as_a_new_process_does()
    {
        // Each value set here differs from what a fresh boot gives, and the old objects are kept
        // in locals to compare with the new ones.
        var manager = TaskManager.Instance;
        var env = LuaManager.LuaEnv;
        LuaManager.BridgeLuaName = "Bridge";
        LuaManager.lastGCTime = 5;
        TaskManager.Push(new TaskModel());
        AppInitManager.AppFirstInit = true;
        JavaVM.Register(new JavaClassDefinition("com.example.Extra"));
        var activity = JavaVM.CurrentActivity;

        _host.Dispose();
        _host = new HostHarness();

        Assert.True(env.IsDisposed);
        // Must come before the next assertion, whose read of Instance makes a new manager.
        Assert.False(TaskManager.IsCreate);
        Assert.NotSame(manager, TaskManager.Instance);
        Assert.NotSame(env, LuaManager.LuaEnv);
        Assert.Null(LuaManager.BridgeLuaName);
        Assert.Equal(0, LuaManager.lastGCTime);
        Assert.Empty(TaskManager.m_taskList);
        Assert.False(AppInitManager.AppFirstInit);
        Assert.NotSame(activity, JavaVM.CurrentActivity);
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Extra").CallStatic<int>("none"));
    }
}
