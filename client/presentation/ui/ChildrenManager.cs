using Zorv.Engine;

namespace Zorv.Script;

/// <summary>
/// A list of child objects shown page by page; with <see cref="autoHide"/> its frame shows only while it holds
/// two or more children. Scene values: "parentTrans" (a path from this object), "autoHide", "PageItemCount".
/// </summary>
public sealed class ChildrenManager : Behaviour
{
    public Transform? parentTrans;
    public bool autoHide;
    public int PageItemCount = 9;
    public readonly List<Transform> m_ChildrenList = new();
    private string? m_parentPath;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_parentPath = values.GetString("parentTrans");
        autoHide = values.GetBool("autoHide", autoHide);
        PageItemCount = values.GetInt("PageItemCount", PageItemCount);
        if (PageItemCount < 1) throw new SceneDataException("ChildrenManager: \"PageItemCount\" is 1 or more");
    }

    protected override void Awake()
    {
        if (parentTrans == null && m_parentPath != null)
        {
            var t = Transform;
            foreach (var part in m_parentPath.Split('/')) t = part == ".." ? t?.Parent : t?.Find(part);
            parentTrans = t;
        }
        Hide();
    }

    public void Add(SceneObject child)
    {
        child.Transform.SetParent(Transform, false);
        m_ChildrenList.Add(child.Transform);
        Show();
    }

    public void Remove(SceneObject child)
    {
        child.Transform.SetParent(null, true);
        m_ChildrenList.Remove(child.Transform);
        Hide();
    }

    public void Clear()
    {
        m_ChildrenList.Clear();
        Hide();
    }

    public void Show()
    {
        if (parentTrans != null && autoHide && m_ChildrenList.Count > 1) parentTrans.SceneObject.SetActive(true);
    }

    public void Hide()
    {
        if (parentTrans != null && autoHide && m_ChildrenList.Count <= 1) parentTrans.SceneObject.SetActive(false);
    }

    /// <summary>Shows the children of one page (pages count from 1) and hides the others.</summary>
    public void ShowPage(int page)
    {
        int per = Math.Max(1, PageItemCount);
        for (int i = 0; i < m_ChildrenList.Count; i++)
            if (IsAlive(m_ChildrenList[i])) m_ChildrenList[i].SceneObject.SetActive(page == i / per + 1);
    }
}
