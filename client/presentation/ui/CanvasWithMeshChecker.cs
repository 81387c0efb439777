using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Switches the UI camera object on while a watched list has extra children. Scene value: "uiCameraObject" (a path from the root).</summary>
public sealed class CanvasWithMeshChecker : Behaviour
{
    public SceneObject? m_UICameraObject;
    private string? m_path;

    protected override void ApplySceneValues(SceneValues values) => m_path = values.GetString("uiCameraObject");

    protected override void Awake()
    {
        if (m_UICameraObject == null && m_path != null) m_UICameraObject = Transform.Root.Find(m_path)?.SceneObject;
        GetComponent<ChildCountChecker>()?.m_OnHasExtraChild.AddListener(OnHasExtraChild);
    }

    public void OnHasExtraChild(bool hasChild) => m_UICameraObject?.SetActive(hasChild);
}
