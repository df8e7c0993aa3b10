namespace BundleBuilder;

/// <summary>The content cannot be built as asked; the message says what to change.</summary>
public sealed class BuildException(string message) : Exception(message);
