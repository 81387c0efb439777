/*
 * Draws the cells of a path test as flat squares on the ground. Update compares the PathVersion of
 * the SceneGridController on the same object with the version last drawn, and only on a change
 * destroys the old marks and builds new ones. The marks are scene objects of their own, so
 * OnDestroy removes them too.
 */
using System.Numerics;
using BattleInterface;
using Zorv.Engine;
using Vector2 = BattleInterface.Vector2;

namespace Zorv.Script.AIEditor;

/// <summary>
/// On the grid object: shows the path cells of the last path test as small squares over their
/// tiles. The path action numbers a 0-based tile (x, y) as x + (y − 1) × the battle width.
/// </summary>
public sealed class EditorPathMarks : Behaviour
{
    private static readonly Texture s_texture = Texture.Shared("path");
    private readonly List<SceneObject> m_marks = new();
    private int m_shownVersion = -1;

    public int MarkCount => m_marks.Count;

    protected override void Update()
    {
        SceneGridController? controller = GetComponent<SceneGridController>();
        if (controller == null || controller.PathVersion == m_shownVersion)
            return;
        m_shownVersion = controller.PathVersion;
        foreach (SceneObject mark in m_marks)
            EngineObject.Destroy(mark);
        m_marks.Clear();
        Vector2 origin = BattleDataFileManager.Instance().GetBattleFieldPos();
        // At least 1, so the division below cannot be by zero.
        int width = Math.Max(1, BattleDataFileManager.Instance().GetBattleFieldSize().x);
        foreach (int n in controller.PathCells.OrderBy(n => n))
        {
            // Floor is needed because row 0 has negative numbers: with width 10, tile (3, 0) is
            // -7, which gives row -1, x 3 and y 0. Integer division would round to row 0 and x -7.
            int row = (int)Math.Floor(n / (double)width);
            int x = n - row * width;
            int y = row + 1;
            var mark = new SceneObject("PathCell_" + x + "_" + y);
            mark.Transform.Position = new Vector3(origin.x + x + 0.5f, 0.04f, origin.y + y + 0.5f);
            mark.Transform.EulerAngles = new Vector3(90, 0, 0);
            var renderer = mark.AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite(s_texture, new Rect(-0.3f, -0.3f, 0.6f, 0.6f));
            renderer.Color = new Color(250, 240, 90);
            renderer.SortingOrder = 5;
            m_marks.Add(mark);
        }
    }

    protected override void OnDestroy()
    {
        foreach (SceneObject mark in m_marks)
            EngineObject.Destroy(mark);
        m_marks.Clear();
    }
}
