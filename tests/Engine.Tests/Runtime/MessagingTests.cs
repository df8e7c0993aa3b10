/*
 * Covers the two ways to call a method by its name: SceneMessages.Post, which queues for a named
 * object until the next frame, and SendMessage, which calls on an object at once. Failures are
 * expected as error lines in the host's log, not as exceptions in the caller.
 */
using Engine;
using TestKit;

namespace Engine.Tests.Runtime;

public class MessagingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread)> Got = new();
        /// <summary>
        /// Private and found by its name as text, so renaming it breaks the tests without a compile
        /// error.
        /// </summary>
        private void OnPluginMessage(string text) => Got.Add((text, Environment.CurrentManagedThreadId));
        private void Broken(string text) => throw new InvalidOperationException("handler broke: " + text);
    }

    [Fact]
    public void MessagesFromAnotherThreadArriveOnTheMainThreadAtTheNextFrame()
    {
        var r = new SceneObject("Bridge").AddComponent<Receiver>();
        var t = new Thread(() => SceneMessages.Post("Bridge", "OnPluginMessage", "hello"));
        t.Start();
        // Join makes sure the post has happened, so the empty list below proves that it was queued
        // and not merely late.
        t.Join();
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal([("hello", Environment.CurrentManagedThreadId)], r.Got);
    }

    [Fact]
    public void AHandlersExceptionIsLoggedAndAMissingTargetIsReported()
    {
        new SceneObject("Bridge").AddComponent<Receiver>();
        SceneMessages.Post("Bridge", "Broken", "x");
        SceneMessages.Post("Nobody", "OnPluginMessage", "x");
        _host.Step();
        Assert.Contains(_host.Logs.Errors, e => e.Contains("handler broke: x"));
        Assert.Contains(_host.Logs.Errors, e => e.Contains("'Nobody'"));
    }

    /// <summary>
    /// The default options require a receiver, so the second call adds the single error.
    /// </summary>
    [Fact]
    public void SendMessageWithoutReceiverIsSilentOnlyWhenAskedTo()
    {
        var go = new SceneObject("Cell");
        go.SendMessage("ScrollCellReturn", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(_host.Logs.Errors);
        go.SendMessage("ScrollCellReturn");
        Assert.Single(_host.Logs.Errors);
    }
}
