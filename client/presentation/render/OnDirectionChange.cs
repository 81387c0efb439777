namespace Zorv.Render;

/// <summary>Raised with the new fixed angle of the frame list drawn.</summary>
public delegate void OnDirectionChange(float dir);
