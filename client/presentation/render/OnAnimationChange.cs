namespace Zorv.Render;

/// <summary>Raised with the animation switched to.</summary>
public delegate void OnAnimationChange(SpriteAnimation? spriteAnim);
