namespace Zorv.Platform.Services;

/// <summary>What the Android layer raises when a class, method or object is not there.</summary>
public sealed class AndroidException(string message) : Exception(message);
