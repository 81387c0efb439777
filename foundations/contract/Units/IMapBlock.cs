namespace BattleInterface;

/// <summary>An occupancy grid, one bit per cell; cells outside the grid count as blocked.</summary>
public interface IMapBlock
{
    bool Init(int width, int height);

    int GetWidth();

    int GetHeight();

    bool IsBlocked(int x, int y);

    bool IsAreaBlocked(int x, int y, int width, int height);

    void SetBlocked(int x, int y, bool blocked);

    void SetAreaBlocked(int x, int y, int width, int height, bool blocked);

    bool Save(BinaryWriter writer);
}
