using Zorv.Engine;

namespace Scene;

/// <summary>One cell of the fog grid: its city, flag bits, fade and the covers that keep it clear.</summary>
public sealed class ZorvFogNode
{
    [Flags]
    public enum Flag : uint
    {
        HAS_FOG = 1,
        HAS_RED_QUAD = 2,
        HAS_BLUE_QUAD = 4,
        HAS_GREEN_QUAD = 8,
        LOADED = 0x10,
        CREATING_FOG = 0x20,
        CREATING_RED_QUAD = 0x40,
        CREATING_BLUE_QUAD = 0x80,
        CREATING_GREEN_QUAD = 0x100,
        CREATED_RED_QUAD = 0x200,
        CREATED_BLUE_QUAD = 0x400,
        CREATED_GREEN_QUAD = 0x800,
        CULLING_DIRTY = 0x1000,
    }

    public int Idx;
    public int Idy;
    public uint IdCity;
    public uint FlagBits;
    public float time;
    public Curve? curve;
    public List<uint>? camp;
    public List<uint>? battleField;
    public List<ZorvFogCullingObject>? cullingObjects;
    public SpriteRenderer? cloudRenderer;
    public SpriteRenderer? shadowRenderer;
    public SpriteRenderer? quadRenderer;
    public ZorvCityNode? cityNode;

    public bool HasFlag(Flag flag) => (FlagBits & (uint)flag) != 0;
    public void AddFlag(Flag flag) => FlagBits |= (uint)flag;
    public void RemoveFlag(Flag flag) => FlagBits &= ~(uint)flag;

    /// <summary>A camp or an open battle field keeps the cell clear.</summary>
    public bool IsCovered => camp is { Count: > 0 } || battleField is { Count: > 0 };

    public bool IsFading => curve != null;

    public override string ToString() => $"[{Idx}, {Idy}]";
}
