using System.Numerics;
using Scene;

namespace Zorv.Script;

/// <summary>The world map's chunk streaming as the scripts see it.</summary>
public static class SceneLua
{
    /// <summary>The camera's start target, in hundredths of a world unit; the script's y is world z.</summary>
    public static void SetStartPosition(float x, float y) => SceneChunkManager.startPos = new Vector3(x * 0.01f, 0, y * 0.01f);

    public static void RegisterReplaceTexture(string src, string dst) => SceneChunkManager.RegisterReplaceTexture(src, dst);

    public static void SwitchTexture() => SceneChunkManager.Instance?.SwitchTexture();

    public static void RestoreTexture() => SceneChunkManager.Instance?.RestoreTexture();

    /// <summary>Switches the main camera's vignette quad on or off.</summary>
    public static void SetVignette(bool enable)
    {
        var camera = Zorv.Engine.Camera.Main;
        var renderer = camera?.GetComponent<Zorv.Engine.MeshRenderer>();
        if (renderer != null) renderer.Enabled = enable;
    }
}
