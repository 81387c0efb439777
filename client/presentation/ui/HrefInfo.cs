using Zorv.Engine;

namespace Zorv.UI;

/// <summary>A link of a rich text: its vertex range, its name, and its boxes (one per line it covers).</summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = new();
}
