namespace Zorv.Script.AIEditor;

/// <summary>
/// The modifier keys the block brush reads. A pointer that also implements this supplies them;
/// without it neither key counts as held.
/// </summary>
public interface IEditorKeys
{
    bool LeftAltHeld { get; }
    bool LeftControlHeld { get; }
}
