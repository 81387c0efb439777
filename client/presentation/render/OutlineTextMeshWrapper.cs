using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// A text with an outline made of offset copies on child objects named "@@@@@@{n}". Writing the text reaches
/// every copy; the colour is the main text's only.
/// </summary>
public sealed class OutlineTextMeshWrapper : Behaviour
{
    public const int TIMES = 4;
    public const string PREFIX = "@@@@@@";
    public const string FMT = "@@@@@@{0}";

    private string m_Text = "";
    private Color m_Color = Color.White;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_Text = values.GetString("text", m_Text) ?? "";
        m_Color = values.GetColor("color", m_Color);
    }

    public string text
    {
        get => m_Text;
        set
        {
            m_Text = value ?? "";
            for (int i = 0; i < TIMES; i++)
            {
                var copy = Transform.Find(string.Format(FMT, i))?.SceneObject.GetComponent<OutlineTextMeshWrapper>();
                if (copy != null && !ReferenceEquals(copy, this)) copy.m_Text = m_Text;
            }
        }
    }

    public Color color
    {
        get => m_Color;
        set => m_Color = value;
    }
}
