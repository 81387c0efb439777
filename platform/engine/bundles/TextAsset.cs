using System.Text;

namespace Zorv.Engine;

/// <summary>An asset of bytes; <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes) : EngineObject(name)
{
    private string? m_text;

    public byte[] Bytes { get; } = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public string Text => m_text ??= Encoding.UTF8.GetString(Bytes);
}
