using Zorv.Common;
using Zorv.Engine;
using Aes = Zorv.Common.Aes;

namespace Zorv.Script;

/// <summary>
/// The main loop of the scripts: makes the script-object manager and passes the engine's
/// per-frame, fixed-step and late callbacks on to its three tick lists.
/// </summary>
public sealed class MainLoop : Behaviour
{
    /// <summary>The pass phrase the encrypted bundles are made with unless the setting says otherwise.</summary>
    public const string DefaultPassPhrase = "zorv-bundles-2016!";

    /// <summary>The environment variable that sets the pass phrase (18 printable ASCII characters).</summary>
    public const string PassPhraseVariable = "ZORV_BUNDLE_PASS_PHRASE";

    private static readonly Lazy<string> ms_key = new(() => MakeKey(PassPhrase), LazyThreadSafetyMode.ExecutionAndPublication);

    private ObjectManager? m_ObjectManager;
    private float m_LastUpdateTime;

    /// <summary>The bundle pass phrase of this build: the setting when given, else the default.</summary>
    public static string PassPhrase
    {
        get
        {
            string? strSet = Environment.GetEnvironmentVariable(PassPhraseVariable);
            return string.IsNullOrEmpty(strSet) ? DefaultPassPhrase : strSet;
        }
    }

    /// <summary>The key text of encrypted bundles: the MD5 of the pass phrase, made once at first use.</summary>
    public static string AssetBundleEncryptKey => ms_key.Value;

    public ObjectManager? Manager => m_ObjectManager;

    /// <summary>The key text of a pass phrase of 18 printable ASCII characters.</summary>
    public static string MakeKey(string strPassPhrase)
    {
        ArgumentNullException.ThrowIfNull(strPassPhrase);
        if (strPassPhrase.Length != 18 || strPassPhrase.Any(c => c < 0x20 || c > 0x7e))
            throw new ArgumentException("a bundle pass phrase has 18 printable ASCII characters", nameof(strPassPhrase));
        return AlgorithmUtils.HashUtf8MD5(strPassPhrase);
    }

    /// <summary>Decrypts an encrypted bundle file: AES-CBC, the bundle key, the vector from the bundle name. Runs on the decrypt worker.</summary>
    public static byte[] Decryptor(byte[] content, string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        string strIv = AlgorithmUtils.HashUtf8MD5(assetBundleName).Substring(8, 16);
        return Aes.Decryptor(content, AssetBundleEncryptKey, strIv);
    }

    protected override void Awake()
    {
        m_ObjectManager = new ObjectManager();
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
