namespace Zorv.Engine;

public enum LoadSceneMode
{
    /// <summary>The loaded scenes are destroyed first (objects kept across loads stay).</summary>
    Single = 0,
    /// <summary>The scene joins the loaded ones.</summary>
    Additive = 1,
}
