namespace BattleLogic;

/// <summary>
/// Binary min-heap of fixed capacity over nodes that remember their slot. The tie rules decide
/// which of several equally cheap nodes a search expands first, so every client must share them:
/// a node never rises above an equal parent, and of two equal children the right one rises.
/// </summary>
public sealed class FastPriorityQueue<T> where T : FastPriorityQueueNode
{
    private int _numNodes;
    private readonly T?[] _nodes;

    public FastPriorityQueue(int maxNodes)
    {
        _numNodes = 0;
        _nodes = new T?[maxNodes + 1];
    }

    public int Count => _numNodes;

    public int MaxSize => _nodes.Length - 1;

    public void Clear()
    {
        Array.Clear(_nodes, 1, _numNodes);
        _numNodes = 0;
    }

    public bool Contains(T node)
    {
        int i = node.QueueIndex;
        return i >= 0 && i < _nodes.Length && ReferenceEquals(_nodes[i], node);
    }

    /// <summary>False, touching nothing, when the queue is full.</summary>
    public bool Enqueue(T node, float priority)
    {
        if (_numNodes == _nodes.Length - 1)
            return false;
        node.Priority = priority;
        _numNodes++;
        _nodes[_numNodes] = node;
        node.QueueIndex = _numNodes;
        CascadeUp(node);
        return true;
    }

    /// <summary>Removes and answers the root; the queue must not be empty.</summary>
    public T Dequeue()
    {
        T root = _nodes[1]!;
        if (_numNodes == 1)
        {
            _nodes[1] = null;
            _numNodes = 0;
            return root;
        }
        T last = _nodes[_numNodes]!;
        _nodes[1] = last;
        last.QueueIndex = 1;
        _nodes[_numNodes] = null;
        _numNodes--;
        CascadeDown(last);
        return root;
    }

    /// <summary>For a queued node only.</summary>
    public void UpdatePriority(T node, float priority)
    {
        node.Priority = priority;
        int i = node.QueueIndex;
        if (i > 1 && _nodes[i >> 1]!.Priority > priority)
            CascadeUp(node);
        else
            CascadeDown(node);
    }

    private void CascadeUp(T node)
    {
        int i = node.QueueIndex;
        while (i > 1)
        {
            int parentIndex = i >> 1;
            T parent = _nodes[parentIndex]!;
            if (parent.Priority <= node.Priority)
                break;
            _nodes[i] = parent;
            parent.QueueIndex = i;
            i = parentIndex;
        }
        _nodes[i] = node;
        node.QueueIndex = i;
    }

    private void CascadeDown(T node)
    {
        int i = node.QueueIndex;
        while (true)
        {
            int left = 2 * i;
            if (left > _numNodes)
                break;
            int right = left + 1;
            T leftNode = _nodes[left]!;
            if (leftNode.Priority < node.Priority)
            {
                if (right > _numNodes)
                {
                    _nodes[i] = leftNode;
                    leftNode.QueueIndex = i;
                    i = left;
                    break;
                }
                T rightNode = _nodes[right]!;
                if (leftNode.Priority < rightNode.Priority)
                {
                    _nodes[i] = leftNode;
                    leftNode.QueueIndex = i;
                    i = left;
                }
                else
                {
                    _nodes[i] = rightNode;
                    rightNode.QueueIndex = i;
                    i = right;
                }
                continue;
            }
            if (right > _numNodes)
                break;
            T r = _nodes[right]!;
            if (r.Priority < node.Priority)
            {
                _nodes[i] = r;
                r.QueueIndex = i;
                i = right;
                continue;
            }
            break;
        }
        _nodes[i] = node;
        node.QueueIndex = i;
    }
}
