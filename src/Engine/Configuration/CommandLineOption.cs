namespace Engine.Configuration;

/// <summary>One option of a command line as <see cref="CommandLineReader"/> read it: "--site" and its value.</summary>
public readonly record struct CommandLineOption(string Name, string Value);
