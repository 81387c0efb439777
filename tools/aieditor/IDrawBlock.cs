namespace Zorv.Script;

/// <summary>Painting occupancy blocks: the drawn set and the world grid behind it.</summary>
public interface IDrawBlock
{
    void AddBlock(int xGrid, int yGrid);
    void RemoveBlock(int xGrid, int yGrid);
    void ApplyNewGridData(int xGrid, int yGrid, bool bBlocked);
    void SaveBlock();
}
