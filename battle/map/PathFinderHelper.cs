/*
 * Shortens a tile path in two independent ways: MergePath drops points inside straight runs by
 * comparing steps alone, and SmoothPath drops points wherever LineOfSight finds a clear straight
 * line on the map. Init has to supply the map first, because LineOfSight asks it about tiles
 * through Free. Both path methods clear the output list before they read the input, so the two
 * arguments must be different lists.
 */
using BattleInterface;

namespace BattleLogic;

/// <summary>Path post-processing: merging collinear points and greedy smoothing by line of sight.</summary>
public sealed class PathFinderHelper
{
    private CBattleMap? m_oMap;

    public void Init(CBattleMap oMap)
    {
        m_oMap = oMap;
    }

    /// <summary>Keeps each point where the step vector changes, and the last point.</summary>
    public void MergePath(List<Vector2> vecPath, List<Vector2> vecMergedPath)
    {
        vecMergedPath.Clear();
        if (vecPath.Count == 0)
            return;
        Vector2 previous = Vector2.ZERO;
        for (int i = 0; i < vecPath.Count - 1; i++)
        {
            Vector2 step = vecPath[i + 1] - vecPath[i];
            // Steps are compared as whole vectors: (0,0), (1,0), (2,0), (2,1) becomes (0,0),
            // (2,0), (2,1), but a longer step in the same direction keeps its point. The i == 0
            // test keeps the start even when the first step is zero.
            if (i == 0 || step != previous)
                vecMergedPath.Add(vecPath[i]);
            previous = step;
        }
        vecMergedPath.Add(vecPath[^1]);
    }

    /// <summary>Drops every point that the last kept point can see past.</summary>
    public void SmoothPath(List<Vector2> vecPath, List<Vector2> vecOutPath)
    {
        vecOutPath.Clear();
        if (vecPath.Count < 2)
        {
            vecOutPath.AddRange(vecPath);
            return;
        }
        if (vecPath.Count == 2)
        {
            vecOutPath.Add(vecPath[0]);
            vecOutPath.Add(vecPath[1]);
            return;
        }
        Vector2 anchor = vecPath[0];
        vecOutPath.Add(anchor);
        // Neighbouring points are taken as connected and are not tested, so the scan starts two
        // past the anchor and a failed test falls back to the point just before.
        for (int i = 2; i < vecPath.Count; i++)
        {
            if (!LineOfSight(anchor.x, anchor.y, vecPath[i].x, vecPath[i].y))
            {
                anchor = vecPath[i - 1];
                vecOutPath.Add(anchor);
            }
        }
        vecOutPath.Add(vecPath[^1]);
    }

    /// <summary>
    /// Without a map a tile counts as blocked, so a line of one step or more fails.
    /// </summary>
    private bool Free(int x, int y) => m_oMap != null && !m_oMap.IsBlock(x, y);

    /// <summary>
    /// A supercover walk: every tile visited after the start must be free; where the line passes a
    /// tile corner exactly, both tiles beside it must be free.
    /// </summary>
    public bool LineOfSight(int x1, int y1, int x2, int y2)
    {
        int dx = x2 - x1, dy = y2 - y1;
        int sx = dx < 0 ? -1 : 1, sy = dy < 0 ? -1 : 1;
        int ax = Math.Abs(dx), ay = Math.Abs(dy);
        int ddx = 2 * ax, ddy = 2 * ay;
        int x = x1, y = y1;
        // Equal end points land in this branch with ax = 0 and return true without testing a tile.
        if (ddx >= ddy)
        {
            // err starts at half of ddx, the middle of a tile. From (0,0) to (2,1) it goes 2, 4,
            // then 6 > 4, which steps y and leaves 2; with prev 4 the sum 6 exceeds 4, so the
            // tiles tested are (1,0), (1,1), (2,1).
            int err = ax, prev = ax;
            for (int i = 0; i < ax; i++)
            {
                x += sx;
                err += ddy;
                if (err > ddx)
                {
                    y += sy;
                    err -= ddx;
                    if (err + prev < ddx)
                    {
                        if (!Free(x, y - sy)) return false;
                    }
                    else if (err + prev > ddx)
                    {
                        if (!Free(x - sx, y)) return false;
                    }
                    else if (!Free(x, y - sy) || !Free(x - sx, y))
                    {
                        return false;
                    }
                }
                if (!Free(x, y)) return false;
                prev = err;
            }
        }
        else
        {
            int err = ay, prev = ay;
            for (int i = 0; i < ay; i++)
            {
                y += sy;
                err += ddx;
                if (err > ddy)
                {
                    x += sx;
                    err -= ddy;
                    if (err + prev < ddy)
                    {
                        if (!Free(x - sx, y)) return false;
                    }
                    else if (err + prev > ddy)
                    {
                        if (!Free(x, y - sy)) return false;
                    }
                    else if (!Free(x - sx, y) || !Free(x, y - sy))
                    {
                        return false;
                    }
                }
                if (!Free(x, y)) return false;
                prev = err;
            }
        }
        return true;
    }
}
