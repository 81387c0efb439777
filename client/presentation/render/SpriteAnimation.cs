using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Render;

/// <summary>
/// One frame animation: a frame list per view direction of the right half-circle (0 to 180 degrees)
/// and named bone points. Negative facings are drawn with the list of their absolute value, mirrored.
/// </summary>
public sealed class SpriteAnimation : EngineObject
{
    /// <summary>Seconds one frame stays on screen at speed 1.</summary>
    public const float UpdateInterval = 0.1f;

    public DirectionType m_DirectionType = DirectionType.Six;
    public int m_DirectionNum;
    public float m_AngleUnit;
    public bool m_Fit90;
    public SpriteList?[]? m_SpritesWithDirs;
    public BoneNode[]? m_BoneNodes;
    public int baseFrameNum;
    public bool loop;
    public bool selfInterrupt;

    public SpriteAnimation(string name) : base(name) { }

    public int DirectionNum => m_DirectionNum;
    public float AngleUnit => m_AngleUnit;
    public BoneNode[]? boneNodes => m_BoneNodes;

    /// <summary>Derives the direction fields and the frame count; runs when the asset is loaded.</summary>
    public void Init()
    {
        m_DirectionNum = (int)m_DirectionType;
        m_AngleUnit = 360f / m_DirectionNum;
        m_Fit90 = 90f % m_AngleUnit < float.Epsilon;
        if (m_SpritesWithDirs is { Length: > 0 } lists && lists[0]?.sprites is { } frames)
            baseFrameNum = frames.Length;
    }

    /// <summary>The number of frame lists the art is expected to have.</summary>
    public int GetExpectDirNum()
    {
        int type = (int)m_DirectionType;
        return m_Fit90 ? type / 2 + 1 : Math.Max(type / 2, 1);
    }

    /// <summary>The frame list for a facing, whether it is drawn mirrored, and the list's own angle (negative when mirrored).</summary>
    public int CalcAngleIndex(float angle, out bool flip, out float fixedAngle)
    {
        float a = angle % 360f;
        if (Math.Abs(a) > 180f) a += a >= 0f ? -360f : 360f;
        flip = false;
        int n = m_SpritesWithDirs!.Length;
        float unit = m_AngleUnit;
        int i;
        if (m_Fit90)
        {
            i = Math.Min((int)MathF.Floor((Math.Abs(a) + unit / 2f) / unit), n - 1);
            fixedAngle = unit * i;
            if (a < 0f && !(i == 0 && n == 1))
            {
                flip = true;
                fixedAngle = -fixedAngle;
            }
        }
        else
        {
            i = Math.Min((int)MathF.Floor(Math.Abs(a) / unit), n - 1);
            if (m_DirectionNum < 2)
            {
                fixedAngle = 90f;
                flip = a < 0f;
            }
            else
            {
                fixedAngle = (i + 0.5f) * unit;
                if (a < 0f)
                {
                    flip = true;
                    fixedAngle = -fixedAngle;
                }
            }
        }
        return i;
    }

    /// <summary>Frame <paramref name="frameIndex"/> of list <paramref name="angleIndex"/>; none (and an error line) when absent.</summary>
    public Sprite? GetSpriteByIndex(int frameIndex, float angle, bool flip, float fixedAngle, int angleIndex)
    {
        var lists = m_SpritesWithDirs;
        if (lists != null && angleIndex >= 0 && angleIndex < lists.Length && lists[angleIndex]?.sprites is { } frames
            && frameIndex >= 0 && frameIndex < frames.Length)
            return frames[frameIndex];
        LogMissingFrame(frameIndex);
        return null;
    }

    /// <summary>The frame for a facing; a failed look-up gives none, angle index 0 and an error line.</summary>
    public Sprite? GetSpriteByIndex(int frameIndex, float angle, out bool flip, out float fixedAngle, out int angleIndex)
    {
        flip = false;
        fixedAngle = 0f;
        try
        {
            angleIndex = CalcAngleIndex(angle, out flip, out fixedAngle);
            return m_SpritesWithDirs![angleIndex]!.sprites![frameIndex];
        }
        catch (Exception e) when (e is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            angleIndex = 0;
            LogMissingFrame(frameIndex);
            return null;
        }
    }

    private void LogMissingFrame(int frameIndex) => EngineLog.LogError("name: " + Name + " frameIndex: " + frameIndex);

    /// <summary>The first bone node of that name, or none.</summary>
    public BoneNode? FindBoneNode(string name)
    {
        if (m_BoneNodes == null) return null;
        foreach (var node in m_BoneNodes)
            if (node.name == name) return node;
        return null;
    }

    /// <summary>A bone's offset at a facing; mirroring across the tile up axis swaps x and z. Zero for an unknown bone.</summary>
    public Vector3 GetBoneNodeOffset(string boneName, float angle, bool forbidFlip)
    {
        var node = FindBoneNode(boneName);
        if (node == null) return Vector3.Zero;
        int i = CalcAngleIndex(angle, out bool flip, out _);
        var o = node.offset[i];
        return flip && !forbidFlip ? new Vector3(o.Z, o.Y, o.X) : o;
    }

    /// <summary>Appends a bone with zero offsets for every expected direction (asset authoring).</summary>
    public BoneNode AddBoneNode(BoneType type, string name)
    {
        var node = new BoneNode { type = type, name = name, offset = new Vector3[GetExpectDirNum()] };
        var old = m_BoneNodes ?? [];
        var nodes = new BoneNode[old.Length + 1];
        Array.Copy(old, nodes, old.Length);
        nodes[^1] = node;
        m_BoneNodes = nodes;
        return node;
    }

    /// <summary>Removes that node object; the last one removed leaves no node array (asset authoring).</summary>
    public void RemoveBoneNode(BoneNode bone)
    {
        if (m_BoneNodes == null) return;
        int at = Array.FindIndex(m_BoneNodes, b => ReferenceEquals(b, bone));
        if (at < 0) return;
        if (m_BoneNodes.Length == 1)
        {
            m_BoneNodes = null;
            return;
        }
        var nodes = new BoneNode[m_BoneNodes.Length - 1];
        Array.Copy(m_BoneNodes, 0, nodes, 0, at);
        Array.Copy(m_BoneNodes, at + 1, nodes, at, nodes.Length - at);
        m_BoneNodes = nodes;
    }
}
