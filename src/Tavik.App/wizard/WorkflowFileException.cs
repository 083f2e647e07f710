/// <summary>A workflow file was refused: the message names the file, the step and what is wrong.</summary>
public sealed class WorkflowFileException(string message, Exception? inner = null) : Exception(message, inner);
