/*
 * Builds sprite animations and animators for the presentation tests. Animation makes the frames
 * and initialises them, Bone adds offsets to such an animation, and Animator assembles a scene
 * object around them. Sprite names encode animation, list and frame, so a test can read through
 * SpriteName which frame is shown, for example "run:0:2".
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Render;

namespace Client.Tests.Presentation;

[CollectionDefinition(Name)]
public sealed class SpriteAnimatorCollection
{
    // Animators share one process-wide registry.
    public const string Name = "Sprite animators";
}

/// <summary>Animations whose frames are named "name:list:frame", and animators built on inactive objects.</summary>
internal static class AnimatorFixture
{
    private static readonly Texture s_texture = Texture.Shared("anim-fixture");

    public static SpriteAnimation Animation(string name, DirectionType type, int lists, int frames, bool loop = false, bool selfInterrupt = false)
    {
        var anim = new SpriteAnimation(name) { m_DirectionType = type, loop = loop, selfInterrupt = selfInterrupt };
        anim.m_SpritesWithDirs = new SpriteList[lists];
        for (int l = 0; l < lists; l++)
        {
            var sprites = new Sprite?[frames];
            for (int f = 0; f < frames; f++) sprites[f] = new Sprite(s_texture, new Rect(-0.5f, -0.5f, 1, 1), $"{name}:{l}:{f}");
            anim.m_SpritesWithDirs[l] = new SpriteList { sprites = sprites };
        }
        // Init runs after the sprite lists are filled, so it sees the complete animation.
        anim.Init();
        return anim;
    }

    public static BoneNode Bone(SpriteAnimation anim, string name, params Vector3[] offsets)
    {
        // The node is added to the animation itself, so animators sharing that animation share it
        // too.
        var node = anim.AddBoneNode(BoneType.Any, name);
        node.offset = offsets;
        return node;
    }

    /// <summary>An animator (with renderer and, when asked, an event executor) configured before it wakes.</summary>
    public static SpriteAnimate Animator(string name, SpriteAnimation? idle, SpriteAnimation?[] animations,
        Action<SpriteAnimate>? configure = null, AnimationEvent[]? events = null, bool activate = true)
    {
        var obj = new SceneObject(name);
        // Fields are assigned while the object is inactive; activating it first would start the
        // animator without its idle animation or records. With activate false the caller must
        // switch the object on.
        obj.SetActive(false);
        obj.AddComponent<SpriteRenderer>();
        // A null array means no executor at all, while an empty one adds an executor without
        // records.
        if (events != null) obj.AddComponent<AnimationEventExecutor>().m_AnimationEvents = events;
        var a = obj.AddComponent<SpriteAnimate>();
        a.m_IdleAnimation = idle;
        a.m_SpriteAnimations = animations;
        configure?.Invoke(a);
        if (activate) obj.SetActive(true);
        return a;
    }

    public static SpriteRenderer Renderer(this SpriteAnimate a) => a.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Gives null when the renderer currently shows no sprite.
    /// </summary>
    public static string? SpriteName(this SpriteAnimate a) => a.Renderer().Sprite?.Name;
}
