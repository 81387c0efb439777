/*
 * Places arm images around the centre at a distance summed from a start space, the space left from
 * shots and a spread scaled to the camera's view. The holder calls CreateImgs to build the arms
 * and Show or OnWeaponAim to turn drawing on; Awake does neither. Calls such as OnWeaponFire and
 * SpreadChange change only state fields, which Update turns into alpha and positions on each
 * frame. CreateImgs appends to the shared image list, so DestroyImgs has to run before a new set
 * is built.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.UI;

/// <summary>
/// An aiming mark: arm images laid about a centre image at a spread that eases toward the weapon's spread,
/// widens with shots and settles back over time, fading in when shown and out when hidden. Sits on a layout
/// rectangle inside a UI canvas; driven by its holder (<see cref="Show"/>, <see cref="OnWeaponFire"/>, ...).
/// Scene values: "middleImage" (path of a child with a UI image), "crosshairSprite" (a texture asset, or
/// "texture" with "rect" for a plain one), "crosshairCount", "pivot", "isPistol", "maxSpace",
/// "spaceMultiplierPerShot", "spaceDecreaseSpeedMultiplier", "fadeInSpeed", "fadeOutSpeed", "maxFadeInAlpha",
/// "crosshairStartSpace", "crossHairChangeRate", "gunRecoverSpeed", "spread".
/// </summary>
public sealed class Crosshair : Behaviour
{
    /// <summary>The last created crosshair.</summary>
    public static Crosshair? Instance { get; private set; }

    public UIImage? middleImage;
    public float maxSpace = 50f;
    public Vector2 pivot;
    public float spaceMultiplierPerShot = 0.2f;
    public float spaceDecreaseSpeedMultiplier = 0.3f;
    public float fadeInSpeed = 0.5f;
    public float fadeOutSpeed = 0.5f;
    public float maxFadeInAlpha = 1f;
    public float crosshairScaleWidth = 15f;
    public float crosshairScaleHeight = 4f;
    public float crosshairStartSpace = 5f;
    /// <summary>
    /// Screen height divided by the main camera's field of view, refreshed in Update; it turns
    /// spread into distance. A height of 1080 and a view of 60 give 18, so a spread of 0.5 adds 9.
    /// </summary>
    public float immutedSpaceMultiplier = 1f;
    public Sprite? m_CrosshairSprite;
    public float m_AlphaTarget;
    public float m_Alpha;
    public bool m_Enabled;
    /// <summary>
    /// The list index is the arm number that ArmAngle and SetPivot work from, so the order must not
    /// change.
    /// </summary>
    public List<UIImage> images = new();
    public int m_CrosshairCount = 4;
    public float m_AdditionalFireSpace;
    /// <summary>
    /// The spread aimed for; m_NowSpead is the eased value that the arms are placed with.
    /// </summary>
    public float m_ImmutedSpread = 0.5f;
    public float m_NowSpead;
    public float m_GunRecoverSpeed = 0.5f;
    public float targetCrosshairStartSpace;
    public bool isPistol;
    public float crossHairChangeRate = 10f;

    private string? m_middlePath;

    /// <summary>
    /// Each value falls back to the field's current one when the scene gives none. The middle image
    /// is kept only as a path, which Awake looks up among the children.
    /// </summary>
    protected override void ApplySceneValues(SceneValues values)
    {
        m_middlePath = values.GetString("middleImage");
        var image = values.GetAsset<Texture>("crosshairSprite");
        if (image != null) m_CrosshairSprite = new Sprite(image, new Rect(0, 0, image.Width, image.Height));
        else if (values.GetString("texture") is { Length: > 0 } named)
        {
            // Without a rectangle in the scene, the sprite is the 4 by 12 area at the texture's
            // origin.
            var r = values.GetFloats("rect", [0, 0, 4, 12]);
            if (r.Length != 4) throw new SceneDataException("Crosshair: \"rect\" is four numbers");
            m_CrosshairSprite = new Sprite(Texture.Shared(named), new Rect(r[0], r[1], r[2], r[3]));
        }
        m_CrosshairCount = values.GetInt("crosshairCount", m_CrosshairCount);
        pivot = values.GetVector2("pivot", pivot);
        isPistol = values.GetBool("isPistol", isPistol);
        maxSpace = values.GetFloat("maxSpace", maxSpace);
        spaceMultiplierPerShot = values.GetFloat("spaceMultiplierPerShot", spaceMultiplierPerShot);
        spaceDecreaseSpeedMultiplier = values.GetFloat("spaceDecreaseSpeedMultiplier", spaceDecreaseSpeedMultiplier);
        fadeInSpeed = values.GetFloat("fadeInSpeed", fadeInSpeed);
        fadeOutSpeed = values.GetFloat("fadeOutSpeed", fadeOutSpeed);
        maxFadeInAlpha = values.GetFloat("maxFadeInAlpha", maxFadeInAlpha);
        crosshairStartSpace = values.GetFloat("crosshairStartSpace", crosshairStartSpace);
        crossHairChangeRate = values.GetFloat("crossHairChangeRate", crossHairChangeRate);
        m_GunRecoverSpeed = values.GetFloat("gunRecoverSpeed", m_GunRecoverSpeed);
        m_ImmutedSpread = values.GetFloat("spread", m_ImmutedSpread);
    }

    /// <summary>
    /// The image list is replaced before the alpha is set, so only the middle image is made
    /// transparent here. An image already assigned to middleImage wins over the scene's path.
    /// </summary>
    protected override void Awake()
    {
        if (middleImage == null && m_middlePath != null) middleImage = Transform.Find(m_middlePath)?.SceneObject.GetComponent<UIImage>();
        Instance = this;
        images = new List<UIImage>();
        if (m_CrosshairCount < 2) m_AdditionalFireSpace = 0;
        targetCrosshairStartSpace = crosshairStartSpace;
        m_Alpha = 0;
        m_Enabled = false;
        SetAlphaColor(0);
    }

    protected override void Update()
    {
        var camera = Camera.Main;
        if (camera != null) immutedSpaceMultiplier = Input.screenHeight / camera.FieldOfView;
        if (m_CrosshairSprite == null || !m_Enabled)
        {
            SetAlphaColor(0);
            return;
        }
        if (m_Alpha < 0.01f && m_AlphaTarget == 0)
        {
            m_Enabled = false;
            return;
        }
        float dt = Time.DeltaTime;
        // The easing covers a share of the remaining gap, not a fixed step: at a rate of 10 and a
        // frame of 0.02 s, a fifth of it.
        m_NowSpead = Lerp(m_NowSpead, m_ImmutedSpread, crossHairChangeRate * dt);
        m_Alpha = Lerp(m_Alpha, m_AlphaTarget, (m_AlphaTarget > 0.5f ? fadeInSpeed : fadeOutSpeed) * dt);
        // Shot space decays at 0.5 × 0.3 = 0.15 of itself per second with the defaults. maxSpace
        // limits this rate, not the distance.
        m_AdditionalFireSpace = Lerp(m_AdditionalFireSpace, 0, dt * Math.Min(maxSpace, m_GunRecoverSpeed * spaceDecreaseSpeedMultiplier));
        // The cap is tested first, so a cap of 0.8 turns 0.9 into 0.8. Above 0.99 the value snaps
        // to 1, as easing only creeps toward its target.
        SetAlphaColor(maxFadeInAlpha < m_Alpha ? maxFadeInAlpha : m_Alpha > 0.99f ? 1f : m_Alpha);
        SetPosOfAllImages();
    }

    /// <summary>
    /// Clamping t keeps a long frame from overshooting the target.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Every arm and the middle image keep their colour and take the opacity as alpha.</summary>
    public void SetAlphaColor(float alpha)
    {
        // Clamped before the cast, so an opacity outside 0 to 1 cannot wrap around in the byte;
        // 0.5 becomes 128.
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255);
        foreach (var img in images)
            if (EngineObject.IsAlive(img)) img.color = img.color with { A = a };
        if (EngineObject.IsAlive(middleImage)) middleImage.color = middleImage.color with { A = a };
    }

    public void SetPosOfAllImages()
    {
        if (images.Count == 0) return;
        // Both limits are needed because the public count can be changed after the images were
        // built.
        for (int i = 0; i < m_CrosshairCount && i < images.Count; i++) SetPosOfImg(images[i].Transform, i);
    }

    /// <summary>The arm's turn about the screen's forward axis in whole degrees: 360 × i / count (integer division) + 90.</summary>
    public int ArmAngle(int i) => i * 360 / Math.Max(1, m_CrosshairCount) + 90;

    /// <summary>
    /// The pistol's first arm gets a further quarter turn of its picture only; its direction from
    /// the centre still comes from the plain arm angle. With 4 arms, arm 1 has 90 + 90 = 180
    /// degrees.
    /// </summary>
    public void SetPosOfImg(Transform imgTransform, int i)
    {
        ArgumentNullException.ThrowIfNull(imgTransform);
        var r = Rotation.Euler(0, 0, ArmAngle(i));
        imgTransform.LocalRotation = isPistol && i == 0 ? r * Rotation.Euler(0, 0, 90) : r;
        var direction = Transform.TransformDirection(Vector3.Transform(Vector3.UnitY, r));
        imgTransform.Position = Transform.Position + direction * (m_AdditionalFireSpace + crosshairStartSpace + m_NowSpead * immutedSpaceMultiplier);
    }

    /// <summary>
    /// The parameter hides the field of the same name. For a pistol the configured pivot is
    /// ignored: the first arm, which is turned further, hangs by the middle of a side and the
    /// others by the middle of an edge.
    /// </summary>
    public void SetPivot(SceneObject go, int i, bool isPistol)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rect = go.GetComponent<LayoutRect>();
        if (rect == null) return;
        rect.Pivot = !isPistol ? pivot : i == 0 ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
    }

    /// <summary>
    /// Without a sprite nothing happens, and the middle image is not activated either. The arms
    /// take no raycasts, so they do not catch pointer input.
    /// </summary>
    public void CreateImgs()
    {
        if (m_CrosshairSprite == null) return;
        for (int i = 0; i < m_CrosshairCount; i++)
        {
            var go = new SceneObject("Crosshair:" + i);
            go.Transform.SetParent(Transform, false);
            go.AddComponent<LayoutRect>();
            var img = go.AddComponent<UIImage>();
            img.sprite = m_CrosshairSprite;
            img.raycastTarget = false;
            images.Add(img);
            go.Transform.LocalPosition = Vector3.Zero;
            SetPivot(go, i, isPistol);
            go.Transform.LocalScale = Vector3.One;
            SetPosOfImg(go.Transform, i);
            img.SetNativeSize();
        }
        if (middleImage != null)
        {
            middleImage.SetNativeSize();
            middleImage.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Arms already destroyed elsewhere are skipped. The middle image belongs to the scene, so it
    /// is only deactivated and CreateImgs can bring it back.
    /// </summary>
    public void DestroyImgs()
    {
        foreach (var img in images)
            if (EngineObject.IsAlive(img)) EngineObject.Destroy(img.SceneObject);
        images.Clear();
        middleImage?.SceneObject.SetActive(false);
    }

    public void Show()
    {
        m_Enabled = true;
        m_AlphaTarget = 1;
    }

    /// <summary>
    /// Unlike Show, this also drops the space left from shots at once, while the weapon's spread
    /// goes on easing.
    /// </summary>
    public void OnWeaponAim()
    {
        m_Enabled = true;
        m_AdditionalFireSpace = 0;
        m_AlphaTarget = 1;
    }

    public void Hide()
    {
        m_Enabled = false;
        m_AdditionalFireSpace = 0;
        m_AlphaTarget = 0;
    }

    /// <summary>
    /// A shot adds 0.2 × 0.5 = 0.1 with the defaults, and quick shots add up until Update decays
    /// them. A mark with fewer than two arms does not widen.
    /// </summary>
    public void OnWeaponFire()
    {
        if (m_CrosshairCount > 1) m_AdditionalFireSpace += spaceMultiplierPerShot * 0.5f;
        else m_AdditionalFireSpace = 0;
    }

    public void SpreadChange(float spread) => m_ImmutedSpread = spread;
}
