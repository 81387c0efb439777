namespace Zorv.Engine;

/// <summary>The phases a canvas element is rebuilt in.</summary>
public enum CanvasUpdate { Prelayout = 0, Layout = 1, PostLayout = 2, PreRender = 3, LatePreRender = 4 }

/// <summary>An element the canvas may ask to rebuild before it draws.</summary>
public interface ICanvasElement
{
    Transform transform { get; }
    void Rebuild(CanvasUpdate executing);
    void LayoutComplete();
    void GraphicUpdateComplete();
}
