namespace Zorv.Script.AIEditor;

/// <summary>A save-file text that does not have the editor's shape; the message says where and why.</summary>
public sealed class EditorDataException(string message) : Exception(message);
