namespace App.CommandLine;

/// <summary>The command line asks for something the program does not take.</summary>
public sealed class CommandLineException(string message) : Exception(message);
