/*
 * Carries a frame's index and its JSON form.
 */
namespace Zorv.Script.AIEditor;

/// <summary>A frame's identity.</summary>
public class FrameContext
{
    public uint nFrameIndex;

    public string ToJson() => EditorJson.Object().UInt(nameof(nFrameIndex), nFrameIndex).ToString();

    public static FrameContext FromJson(string json)
    {
        var reader = EditorJson.ReadObject(json, "frame context");
        // A missing index reads as 0; a negative or fractional one throws EditorDataException.
        return new FrameContext { nFrameIndex = reader.UInt(nameof(nFrameIndex), 0) };
    }
}
