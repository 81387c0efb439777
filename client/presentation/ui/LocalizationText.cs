using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Holds the key of a localised text for the scripts. Scene value: "textKey".</summary>
public sealed class LocalizationText : Behaviour
{
    public int TextKey;

    protected override void ApplySceneValues(SceneValues values) => TextKey = values.GetInt("textKey", TextKey);
}
