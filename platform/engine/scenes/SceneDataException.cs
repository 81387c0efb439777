namespace Zorv.Engine;

/// <summary>Scene, template or bundle data that cannot be used; the message says where and why.</summary>
public sealed class SceneDataException(string message, Exception? inner = null) : Exception(message, inner);
