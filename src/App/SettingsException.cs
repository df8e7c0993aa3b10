namespace App;

/// <summary>A setting the program cannot run with; its message is one line naming the setting, the value and what is expected.</summary>
public sealed class SettingsException(string message) : ArgumentException(message);
