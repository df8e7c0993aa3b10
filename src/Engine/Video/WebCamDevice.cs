namespace Engine;

/// <summary>A camera as the device list reports it.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);
