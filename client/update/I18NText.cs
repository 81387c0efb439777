/*
 * Puts the localised text of a key into a ScreenText component, at Start and again whenever
 * i18nKey is assigned.
 */
using Zorv.Engine;

namespace Zorv.HotUpdate;

/// <summary>A text widget that shows the localised text of its key.</summary>
public sealed class I18NText : Behaviour
{
    private string _i18nKey = "";
    private ScreenText? _text;

    public string i18nKey
    {
        get => _i18nKey;
        set
        {
            _i18nKey = value;
            SetText(value);
        }
    }

    protected override void ApplySceneValues(SceneValues values) => _i18nKey = values.GetString("i18nKey", "") ?? "";

    protected override void Awake() => _text = GetComponent<ScreenText>();

    protected override void Start() => SetText(_i18nKey);

    public void SetText(string? key)
    {
        // The i18nKey setter can run before Awake, so the component is looked up here too; without
        // one the call does nothing.
        _text ??= GetComponent<ScreenText>();
        if (_text == null) return;
        _text.Text = string.IsNullOrEmpty(key) ? "" : I18NManager.GetText(key);
    }
}
