using Zorv.Platform;

namespace Zorv.AssetBundles;

/// <summary>Turns the content of an encrypted bundle file into the plain bundle file; fails by throwing.</summary>
public delegate byte[] DecryptorHandler(byte[]? content, string assetBundleName);

/// <summary>
/// The decrypt worker: one background thread that reads encrypted bundle files (package files
/// through the package reader, others from the file system) and decrypts them, one request at a time.
/// </summary>
public sealed class EncryptResourceWorker
{
    public const string ClosedError = "the decrypt worker was closed";

    private static DecryptorHandler? ms_Decryptor;

    private readonly Queue<EncryptResourceLoader> m_QueueToLoad = new();
    private bool m_Abort;
    private readonly int m_StreamingPathLength;
    private readonly string m_StreamingAssetsPath;
    private readonly Thread m_thread;

    /// <param name="streamingAssetsPath">The program's built-in content folder (the package).</param>
    /// <param name="dataPath">The program's data folder, handed to the package reader.</param>
    public EncryptResourceWorker(string streamingAssetsPath, string dataPath)
    {
        ArgumentNullException.ThrowIfNull(streamingAssetsPath);
        m_StreamingAssetsPath = streamingAssetsPath;
        m_StreamingPathLength = streamingAssetsPath.Length + 1;
        try { AndroidAssetLoader.SetupAssetManager(streamingAssetsPath, dataPath); }
        catch (Exception e) { EngineLog.LogWarning("EncryptResourceWorker::" + e); }
        // One long-lived loop: a thread of its own rather than a pool thread it would block.
        m_thread = new Thread(ResourceLoad) { IsBackground = true, Name = "EncryptResourceWorker" };
        m_thread.Start(null);
    }

    /// <summary>The installed decryptor; the main loop sets it before any bundle is requested.</summary>
    public static DecryptorHandler? Decryptor
    {
        set => Volatile.Write(ref ms_Decryptor, value);
    }

    internal static DecryptorHandler? CurrentDecryptor => Volatile.Read(ref ms_Decryptor);

    /// <summary>Whether the worker's thread has ended.</summary>
    public bool IsStopped => !m_thread.IsAlive;

    public void RequestLoad(EncryptResourceLoader node)
    {
        ArgumentNullException.ThrowIfNull(node);
        lock (m_QueueToLoad)
        {
            if (Volatile.Read(ref m_Abort))
            {
                // Nothing will serve it any more: fail it now instead of leaving it waiting.
                node.error = ClosedError;
                return;
            }
            m_QueueToLoad.Enqueue(node);
            Monitor.Pulse(m_QueueToLoad);
        }
    }

    /// <summary>
    /// Stops the worker. Queued requests fail with <see cref="ClosedError"/>; one being worked on
    /// is still completed.
    /// </summary>
    public void Close()
    {
        Volatile.Write(ref m_Abort, true);
        lock (m_QueueToLoad)
        {
            while (m_QueueToLoad.Count > 0) m_QueueToLoad.Dequeue().error = ClosedError;
            Monitor.PulseAll(m_QueueToLoad);
        }
    }

    /// <summary>Waits for the worker's thread to end; true when it did within the time.</summary>
    public bool Join(TimeSpan timeout) => m_thread.Join(timeout);

    private void ResourceLoad(object? state)
    {
        while (!Volatile.Read(ref m_Abort))
        {
            EncryptResourceLoader? node;
            lock (m_QueueToLoad)
            {
                while (m_QueueToLoad.Count == 0)
                {
                    if (Volatile.Read(ref m_Abort)) return;
                    Monitor.Wait(m_QueueToLoad);
                }
                if (Volatile.Read(ref m_Abort)) return;
                node = m_QueueToLoad.Dequeue();
            }
            if (node == null) continue;
            try { Serve(node); }
            catch (Exception e)
            {
                // The loop lives for the whole process: nothing a request does may end it.
                node.error = e.Message;
                EngineLog.LogError($"decrypt asset bundle {node.assetBundleName} error! {e.Message}");
            }
        }
    }

    private void Serve(EncryptResourceLoader node)
    {
        string? path = node.assetBundlePath;
        byte[]? content = null;
        try
        {
            if (path == null) throw new IOException("no path");
            content = path.StartsWith(m_StreamingAssetsPath, StringComparison.Ordinal) && path.Length > m_StreamingPathLength
                ? ReadPackageFile(path[m_StreamingPathLength..])
                : File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("Loading asset bundle at path[{0}] error! {1}", path, e.Message));
            content = null;
        }

        byte[] plain;
        try
        {
            var decryptor = CurrentDecryptor ?? throw new InvalidOperationException("no bundle decryptor is installed");
            if (content == null) throw new ArgumentNullException(nameof(content), "the file could not be read");
            plain = decryptor(content, node.assetBundleName);
        }
        catch (Exception e)
        {
            node.error = e.Message;
            EngineLog.LogError(string.Format("decrypt asset bundle {0} error! {1}", node.assetBundleName, e.Message));
            return;
        }
        node.bytes = plain;
        node.isDone = true;
    }

    private static byte[] ReadPackageFile(string name)
    {
        int length = AndroidAssetLoader.GetStreamAssetLength(name);
        if (length < 0) throw new FileNotFoundException($"the package has no file '{name}'");
        var data = new byte[length];
        int read = AndroidAssetLoader.GetStreamAssetContent(name, data, length);
        if (read != length) throw new IOException($"package file '{name}' gave {read} of {length} bytes");
        return data;
    }
}
