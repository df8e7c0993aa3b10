using Engine;

namespace Host.Tests.TestSupport;

/// <summary>What the UI tests stand on: a 1280x720 screen, an event system and an overlay canvas that takes raycasts.</summary>
public static class UiStage
{
    public static (EventSystem Events, Canvas Canvas) Build()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = SceneObject.CreateWithRect("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        return (events, canvas);
    }
}
