namespace basetools;

/// <summary>The encoding that a document file's XML declaration names.</summary>
public enum ENCODE_MODE
{
    enAnsi = 0,
    enUtf8 = 1,
}
