/*
 * Picks one sprite by index and puts it on the UI image or, through a separate call, on the sprite
 * renderer; Awake applies the scene's index to the image only.
 */
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>Shows one sprite of its list on its object's image or sprite renderer. Scene values: "spriteList", "useIndex".</summary>
public sealed class SpriteSwitcher : Behaviour
{
    public Sprite[] SpriteList = [];
    public int UseIndex = -1;

    protected override void ApplySceneValues(SceneValues values)
    {
        if (values.Has("spriteList")) SpriteList = SpriteValues.ReadList(values, "spriteList", "SpriteSwitcher");
        UseIndex = values.GetInt("useIndex", UseIndex);
    }

    protected override void Awake() => Switch(UseIndex);

    public void Switch(int n)
    {
        // An index outside the list changes nothing, so the default -1 leaves the image as it was
        // at Awake.
        if (n < 0 || n >= SpriteList.Length) return;
        UseIndex = n;
        var image = GetComponent<UIImage>();
        if (image != null) image.sprite = SpriteList[n];
    }

    public void SwitchSpriteRenderer(int n)
    {
        if (n < 0 || n >= SpriteList.Length) return;
        UseIndex = n;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = SpriteList[n];
    }
}
