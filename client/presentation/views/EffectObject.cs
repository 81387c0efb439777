using System.Numerics;
using Scene;
using Zorv.Base;
using Zorv.Engine;
using Zorv.Render;

namespace Zorv.Game;

/// <summary>
/// One running effect: a pooled copy of an effect template placed at a bone of a unit's animator, turning with
/// the unit when asked, and telling its owner when the copy's stop monitor reports the end.
/// </summary>
public sealed class EffectObject
{
    public delegate void OnStopCallback(int templateInstanceID);

    private SpriteAnimate? m_SpriteAnimate;
    private bool m_IsDisposed;
    private SceneObject? m_Instance;
    private readonly string m_BindBoneName;
    private Vector3 m_Offset;
    private readonly bool m_InheritRotate;
    private OnStopCallback? m_OnStop;
    private readonly int m_TemplateInstanceID;

    public bool isDisposed => m_IsDisposed;
    public SceneObject? instance => m_Instance;
    public int templateInstanceID => m_TemplateInstanceID;

    public EffectObject(EngineObject template, string bindBoneName, bool inheritRotate, SpriteAnimate spriteAnimate, OnStopCallback onStop)
    {
        m_IsDisposed = false;
        m_SpriteAnimate = spriteAnimate;
        m_BindBoneName = bindBoneName;
        m_Offset = BoneOffset();
        m_InheritRotate = inheritRotate;
        if (inheritRotate) spriteAnimate.AddDirectionListener(OnDirectionChange);
        m_TemplateInstanceID = template.InstanceId;
        var copy = TemplateObjectPool.Get(template);
        m_Instance = copy as SceneObject;
        if (m_Instance == null)
        {
            // Not an effect: give the copy back and leave no listener behind on the animator.
            TemplateObjectPool.Release(copy, true);
            if (inheritRotate) spriteAnimate.RemoveDirectionListener(OnDirectionChange);
            throw new NullReferenceException("effect template " + template.Name + " is not a scene object");
        }
        m_OnStop = onStop;
        var monitor = m_Instance.GetComponent<ParticleStopMonitor>();
        if (monitor != null) monitor.onParticleStop += OnParticleStop;
        OnResLoaded();
    }

    private Vector3 BoneOffset() => m_SpriteAnimate!.GetBoneLocalPosition(m_BindBoneName) * m_SpriteAnimate.Transform.LossyScale;

    private void OnResLoaded()
    {
        var animator = m_SpriteAnimate!;
        var t = m_Instance!.Transform;
        t.SetParent(animator.Transform, false);
        t.Position = animator.Transform.Position + m_Offset;
        if (m_InheritRotate) t.Rotation = TileMapUtil.GetBoneRotate(90f - animator.currentFixedAngle);
        else t.LocalRotation = Quaternion.Identity;
    }

    private void OnParticleStop() => m_OnStop?.Invoke(m_TemplateInstanceID);

    private void OnDirectionChange(float dir)
    {
        if (m_SpriteAnimate == null) return;
        m_Offset = BoneOffset();
        if (m_Instance == null) return;
        m_Instance.Transform.Position = m_SpriteAnimate.Transform.Position + m_Offset;
        m_Instance.Transform.Rotation = TileMapUtil.GetBoneRotate(90f - dir);
    }

    /// <summary>Takes the copy back to its pool (destroyed with <paramref name="destroy"/>) and lets go of the unit.</summary>
    public void Dispose(bool destroy)
    {
        m_IsDisposed = true;
        if (m_InheritRotate) m_SpriteAnimate?.RemoveDirectionListener(OnDirectionChange);
        m_OnStop = null;
        m_SpriteAnimate = null;
        if (m_Instance != null)
        {
            TemplateObjectPool.Release(m_Instance, destroy);
            m_Instance = null;
        }
    }
}
