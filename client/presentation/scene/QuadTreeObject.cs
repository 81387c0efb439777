namespace Scene;

/// <summary>The tree's wrapper of one item and the node whose list holds it.</summary>
public sealed class QuadTreeObject<T> where T : class, IQuadStorable
{
    public QuadTreeObject(T data) => Data = data;

    public T Data { get; }

    /// <summary>The node that holds the wrapper; kept after removal.</summary>
    public QuadTreeNode<T>? Owner { get; internal set; }
}
