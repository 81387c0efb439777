using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Gives its object's UI text the font of the scene. Scene value: "font" (a name).</summary>
public sealed class SetText : Behaviour
{
    public Font? m_Font;
    public UIText? m_Text;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.GetString("font") is { Length: > 0 } name) m_Font = Font.Shared(name);
    }

    public void SetTextFont()
    {
        m_Text = GetComponent<UIText>();
        m_Text!.font = m_Font;
    }
}
