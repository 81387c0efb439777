using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// After the first change of the active scene, keeps a plain background camera on while no main camera is
/// there and off while one is. The background camera never counts as the main one. Scene value: "solidCamera"
/// (a path from the root to the camera's object).
/// </summary>
public sealed class BackGroundCameraChecker : Behaviour
{
    public Camera? m_SolidCamera;
    private bool m_SolidCameraAcitve;
    private Camera? m_MainCamera;
    private bool m_bStart;
    private Action<Zorv.Engine.Scene, Zorv.Engine.Scene>? m_activeChanged;
    private string? m_path;

    public bool solidCameraActive => m_SolidCameraAcitve;

    protected override void ApplySceneValues(SceneValues values) => m_path = values.GetString("solidCamera");

    protected override void Awake()
    {
        if (m_SolidCamera == null && m_path != null) m_SolidCamera = Transform.Root.Find(m_path)?.SceneObject.GetComponent<Camera>();
    }

    protected override void Start()
    {
        m_SolidCameraAcitve = true;
        if (m_activeChanged != null) return;
        m_activeChanged = (_, _) =>
        {
            m_bStart = true;
            SceneManager.activeSceneChanged -= m_activeChanged;
            m_activeChanged = null;
        };
        SceneManager.activeSceneChanged += m_activeChanged;
    }

    protected override void OnDestroy()
    {
        if (m_activeChanged != null && Zorv.Engine.Engine.CurrentOrNull != null) SceneManager.activeSceneChanged -= m_activeChanged;
        m_activeChanged = null;
    }

    private Camera? CurrentMainCamera()
    {
        foreach (var camera in Camera.allCameras)
            if (!ReferenceEquals(camera, m_SolidCamera)) return camera;
        return null;
    }

    protected override void Update()
    {
        if (!m_bStart || m_SolidCamera == null) return;
        if (m_MainCamera == null || m_MainCamera.IsDestroyed || !m_MainCamera.IsActiveAndEnabled) m_MainCamera = CurrentMainCamera();
        if (m_MainCamera == null && !m_SolidCameraAcitve)
        {
            m_SolidCamera.SceneObject.SetActive(true);
            m_SolidCameraAcitve = true;
        }
        else if (m_MainCamera != null && m_SolidCameraAcitve)
        {
            m_SolidCamera.SceneObject.SetActive(false);
            m_SolidCameraAcitve = false;
        }
    }
}
