using System.Numerics;
using Zorv.Engine;

namespace Zorv.Render;

/// <summary>
/// A world text with an outline made of four offset copies: child objects named "@@@@@@0" to "@@@@@@3"
/// that carry their own text. Writing the text reaches every copy; the colour is the main text's only;
/// writing the outline colour places the copies around the text, just behind it, in that colour. An object
/// without a text of its own gets one. Scene values: "text", "color" (of the own text), "outlineColor",
/// "childOffset".
/// </summary>
public sealed class OutlineTextMeshWrapper : Behaviour
{
    public const int TIMES = 4;
    public const string PREFIX = "@@@@@@";
    public const string FMT = "@@@@@@{0}";

    private Color m_OutlineColor = Color.Black;
    private float m_ChildOffset = 0.01f;
    private List<TextMesh>? m_AllTextMesh;

    private string? m_sceneText;
    private Color? m_sceneColor;

    protected override void ApplySceneValues(SceneValues values)
    {
        m_sceneText = values.GetString("text");
        if (values.Has("color")) m_sceneColor = values.GetColor("color");
        m_OutlineColor = values.GetColor("outlineColor", m_OutlineColor);
        m_ChildOffset = values.GetFloat("childOffset", m_ChildOffset);
    }

    protected override void Awake()
    {
        var texts = Texts;
        if (m_sceneColor is { } c) texts[0].color = c;
        if (m_sceneText != null) text = m_sceneText;
    }

    // The own text first, then the copies; collected on first use (a holder may write before this wakes).
    private List<TextMesh> Texts
    {
        get
        {
            if (m_AllTextMesh != null) return m_AllTextMesh;
            var own = GetComponent<TextMesh>() ?? SceneObject.AddComponent<TextMesh>();
            var list = new List<TextMesh>();
            foreach (var t in SceneObject.GetComponentsInChildren<TextMesh>(true))
                if (!ReferenceEquals(t, own) && t.SceneObject.Name.StartsWith(PREFIX, StringComparison.Ordinal)) list.Add(t);
            list.Insert(0, own);
            return m_AllTextMesh = list;
        }
    }

    public string text
    {
        get => Texts[0].text;
        set
        {
            foreach (var t in Texts) t.text = value ?? "";
        }
    }

    public Color color
    {
        get => Texts[0].color;
        set => Texts[0].color = value;
    }

    public Color outlineColor
    {
        set
        {
            m_OutlineColor = value;
            OnValidate();
        }
    }

    /// <summary>Places every copy around the text and gives it the outline colour.</summary>
    public void OnValidate()
    {
        var texts = Texts;
        for (int n = 1; n < texts.Count; n++)
        {
            SetTransformOffset(texts[n].Transform, n - 1);
            texts[n].color = m_OutlineColor;
        }
    }

    /// <summary>Copy <paramref name="index"/> goes to (∓o, ∓o) for 0 to 3 (x by the low bit, y by the next), 0.1 behind.</summary>
    public void SetTransformOffset(Transform transform, int index)
    {
        ArgumentNullException.ThrowIfNull(transform);
        float o = m_ChildOffset;
        transform.LocalPosition = new Vector3((index & 1) != 0 ? o : -o, (index & 2) != 0 ? o : -o, 0.1f);
    }
}
