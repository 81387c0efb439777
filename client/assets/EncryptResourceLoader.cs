namespace Zorv.AssetBundles;

/// <summary>
/// One read-and-decrypt request of an encrypted bundle, shared by the main thread and the decrypt
/// worker. The worker writes <see cref="bytes"/> before <see cref="isDone"/>, or writes
/// <see cref="error"/> instead; both are published with release and read with acquire ordering.
/// </summary>
public sealed class EncryptResourceLoader
{
    private bool m_isDone;
    private string? m_error;

    public EncryptResourceLoader(string assetBundleName, string assetBundlePath)
    {
        this.assetBundleName = assetBundleName;
        this.assetBundlePath = assetBundlePath;
    }

    /// <summary>Set by the worker after a successful decryption.</summary>
    public bool isDone
    {
        get => Volatile.Read(ref m_isDone);
        internal set => Volatile.Write(ref m_isDone, value);
    }

    /// <summary>Why the request failed; set by the worker instead of <see cref="isDone"/>.</summary>
    public string? error
    {
        get => Volatile.Read(ref m_error);
        internal set => Volatile.Write(ref m_error, value);
    }

    /// <summary>The decrypted bundle file; read it only after <see cref="isDone"/> was seen true.</summary>
    public byte[]? bytes { get; internal set; }

    public string assetBundleName { get; }

    public string? assetBundlePath { get; private set; }

    /// <summary>Drops path, result and error; the name stays.</summary>
    public void Dispose()
    {
        isDone = false;
        assetBundlePath = null;
        bytes = null;
        error = null;
    }
}
