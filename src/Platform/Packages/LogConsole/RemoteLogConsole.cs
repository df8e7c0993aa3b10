using Engine;

namespace Platform.Packages.LogConsole;

/// <summary>
/// Our stand-in for the remote log console that device builds can carry: release builds ship it
/// switched off, and so does this one. It only says so once, when it is added.
/// </summary>
public sealed class RemoteLogConsole : Behaviour
{
    public const string DisabledMessage = "Remote log console: disabled in release builds.";

    protected override void Awake() => Log.Info(DisabledMessage);
}
