using FixedPoint;

namespace PathFinding;

/// <summary>
/// The grid cell of the place last asked about. A cell id depends only on the place's x and z,
/// the cell size and the grid's size, so it is worked out again only when one of them changed:
/// a unit asks about the same place or target several times a frame.
/// </summary>
internal struct GridCellMemo
{
    private GridMap? _map;
    private Fixed _x;
    private Fixed _z;
    private Fixed _nodeSize;
    private IInt2 _size;
    private int _id;

    public int Of(GridMap map, FixedVector3 pos)
    {
        Fixed nodeSize = GridMap.GetNodeSize();
        var size = map.Size;
        if (!ReferenceEquals(map, _map) || pos.x != _x || pos.z != _z || nodeSize != _nodeSize || size != _size)
        {
            _id = map.GetGridNodeId(pos);
            _map = map;
            _x = pos.x;
            _z = pos.z;
            _nodeSize = nodeSize;
            _size = size;
        }
        return _id;
    }
}
