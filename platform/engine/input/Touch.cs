using System.Numerics;

namespace Zorv.Engine;

/// <summary>One finger on the screen this frame; the delta is its movement since the last frame in pixels.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
