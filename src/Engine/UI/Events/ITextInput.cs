namespace Engine;

/// <summary>A component that takes typed text while its object is selected; key shortcuts stand aside meanwhile.</summary>
public interface ITextInput : IEventSystemHandler;
