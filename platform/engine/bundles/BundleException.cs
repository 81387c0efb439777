namespace Zorv.Engine;

/// <summary>A bundle that cannot be read or used; the message names the bundle and the reason.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
