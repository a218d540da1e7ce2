namespace Quarn.BundleTool;

/// <summary>A refusal of the tool: bad input that the user must fix. The message says what and where.</summary>
public sealed class ToolException(string message) : Exception(message);
