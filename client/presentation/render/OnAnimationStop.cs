namespace Zorv.Render;

/// <summary>Raised while a non-looping idle animation holds its last frame, once per frame interval.</summary>
public delegate void OnAnimationStop();
