using Zorv.AssetBundles;
using Zorv.Base;
using Zorv.Engine;

namespace Zorv.Script;

/// <summary>
/// The main loop of the scripts: makes the script-object manager and passes the engine's
/// per-frame, fixed-step and late callbacks on to its three tick lists.
/// </summary>
public sealed class MainLoop : Behaviour
{
    private ObjectManager? m_ObjectManager;
    private float m_LastUpdateTime;

    /// <summary>The key text of encrypted bundles: the MD5 of the bundle pass phrase setting, made once at first use.</summary>
    public static string AssetBundleEncryptKey => BundleEncryption.AssetBundleEncryptKey;

    public ObjectManager? Manager => m_ObjectManager;

    /// <summary>Decrypts an encrypted bundle file with the bundle key and the vector of the bundle name. Runs on the decrypt worker.</summary>
    public static byte[] Decryptor(byte[]? content, string assetBundleName) => BundleEncryption.Decryptor(content, assetBundleName);

    protected override void Awake()
    {
        m_ObjectManager = new ObjectManager();
        EncryptResourceWorker.Decryptor = Decryptor;
        EngineObjectPool.Initialize();
        m_LastUpdateTime = Time.RealTimeSinceStartup;
    }

    protected override void Update()
    {
        float now = Time.RealTimeSinceStartup;
        float delta = (now - m_LastUpdateTime) * Time.TimeScale;
        m_ObjectManager?.Update(delta);
        m_LastUpdateTime = now;
    }

    protected override void FixedUpdate() => m_ObjectManager?.FixedUpdate(Time.FixedDeltaTime);

    protected override void LateUpdate() => m_ObjectManager?.LateUpdate();

    protected override void OnDestroy() => m_ObjectManager?.Destroy();
}
