/*
 * Checks the world-map layout helpers: where cities, areas and polygons are placed, how links
 * between cities are stored, and that gizmo drawing restores its colour. Objects are built
 * directly through AreaUtils or as bare scene objects, and the link editor is driven by calling
 * its gizmo callback by hand. Link editing and gizmos keep static state, so Dispose resets it
 * after each test.
 */
using System.Numerics;
using CityTools;
using Zorv.Engine;
using Zorv.Tools;

namespace Tools.Tests.Castles;

/// <summary>City areas, links and gizmo drawing of the world-map layout.</summary>
public sealed class AreaLayoutTests : IDisposable
{
    private readonly Engine m_engine = new(new EngineSettings { Clock = new ManualClock() });

    public void Dispose()
    {
        // The gizmo list and the selection fields are static and would otherwise carry over into
        // the next test; IsConnectEditorMode left on would make later gizmo callbacks edit links.
        Gizmos.Clear();
        CityConnection.CurSelectCity = null;
        CityConnection.PreSltCityForEditor = null;
        CityConnection.IsConnectEditorMode = false;
        m_engine.Shutdown();
    }

    /// <summary>
    /// Compares by distance because computed positions, such as corners found by angle, carry
    /// rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} != {actual}");

    [Fact]
    public void Cities_areas_and_polygons_stand_at_their_centres_with_numbered_vertices()
    {
        City city = AreaUtils.CreateCity(null, 7, new Vector3(10, 0, 10), Vector3.Zero, 40, 40, "Stone", "");
        Assert.Equal("city_7_Stone", city.SceneObject.Name);
        // The start point is the centre less half the size on X and Z: 10 - 40 / 2 = -10.
        Near(new Vector3(-10, 0, -10), city.GetAreaStartPoint());
        Assert.Equal("7", city.Transform.Find("city_title")!.SceneObject.GetComponent<AreaTitle>()!.text);

        // An area without polygons is refused, and the same id can still be used by the next call.
        Assert.False(AreaUtils.CreateArea(city, 3, AreaType.InitArming, []));
        Vector3[] a = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        Vector3[] b = [new(10, 0, 19), new(10, 0, 21)];
        Assert.True(AreaUtils.CreateArea(city, 3, AreaType.InitArming, [a, b]));
        Transform area = city.Transform.Find("area_3_InitArming")!;
        // The area stands at the mean of its polygon centres, (0,0,0) and (10,0,20), which gives
        // (5,0,10). Averaging all six vertices would give about (3.3,0,6.7), as the larger polygon
        // would weigh more.
        Near(new Vector3(5, 0, 10), area.Position);
        Assert.Equal(AreaDesc.Colors[1], area.Find("area_title")!.SceneObject.GetComponent<AreaTitle>()!.color);
        var polygons = area.SceneObject.GetComponentsInChildren<Polygon>();
        Assert.Equal(2, polygons.Count);
        Near(new Vector3(10, 0, 20), polygons[1].Transform.Position);
        // Vertex numbers start again at 0 in each polygon, so the second one has 0 and 1 although
        // four vertices came before.
        Assert.Equal([0, 1], polygons[1].SceneObject.GetComponentsInChildren<VertexIdentity>().Select(v => v._Identity));

        // Corners start at +X from the centre and turn towards +Z; with radius 2 and four corners
        // each step is 90 degrees.
        List<Vector3> corners = AreaUtils.PolygonVertics(new Vector3(1, 0, 1), 2, 4);
        Near(new Vector3(3, 0, 1), corners[0]);
        Near(new Vector3(1, 0, 3), corners[1]);
        Near(new Vector3(-1, 0, 1), corners[2]);
        Near(new Vector3(1, 0, -1), corners[3]);
    }

    [Fact]
    public void Links_grow_by_two_slots_and_are_made_and_removed_both_ways_by_the_editor()
    {
        CityConnection[] c = Enumerable.Range(0, 7).Select(i => new SceneObject("c" + i).AddComponent<CityConnection>()).ToArray();
        for (int i = 1; i <= 4; i++) c[0].AddTarget(c[i]);
        // The four links before this fill the slots, so the fifth grows the array to six and
        // leaves one null. The sixth link takes that null, and adding it again changes nothing; a
        // stored duplicate would have needed more slots.
        c[0].AddTarget(c[5]);
        Assert.Equal([c[1], c[2], c[3], c[4], c[5], null], c[0].TargetCitys);
        c[0].AddTarget(c[6]);
        c[0].AddTarget(c[6]);
        Assert.Equal(6, c[0].TargetCitys.Length);
        Assert.Same(c[6], c[0].TargetCitys[5]);

        // The slots are written directly to get the same city in twice, which AddTarget would not
        // do; RemoveTarget has to clear both.
        c[1].TargetCitys[0] = c[2];
        c[1].TargetCitys[3] = c[2];
        c[1].RemoveTarget(c[2]);
        Assert.All(c[1].TargetCitys, Assert.Null);

        CityConnection.IsConnectEditorMode = true;
        CityConnection.IsAddConnection = true;
        CityConnection.PreSltCityForEditor = c[1];
        // With a previous city set, drawing the selected gizmo links the two cities both ways and
        // clears PreSltCityForEditor. That is why it is set again before the removal below.
        c[2].OnDrawGizmosSelected();
        Assert.Same(c[2], CityConnection.CurSelectCity);
        Assert.Null(CityConnection.PreSltCityForEditor);
        Assert.Contains(c[2], c[1].TargetCitys);
        Assert.Contains(c[1], c[2].TargetCitys);
        CityConnection.IsAddConnection = false;
        CityConnection.PreSltCityForEditor = c[1];
        c[2].OnDrawGizmosSelected();
        Assert.DoesNotContain(c[2], c[1].TargetCitys);
        Assert.DoesNotContain(c[1], c[2].TargetCitys);
    }

    [Fact]
    public void Gizmo_drawing_puts_back_the_colour_it_found()
    {
        var before = new Color(1, 2, 3, 4);
        Gizmos.color = before;
        GizmosHelper.DrawLine(Vector3.Zero, Vector3.One, Color.Red);
        GizmosHelper.DrawOutLine(Vector3.Zero, 4, 2, Color.Green);
        GizmosHelper.DrawArea(Vector3.Zero, 4, 2, Color.Blue);
        GizmosHelper.DrawSphere(Vector3.Zero, 1, Color.Red);
        Assert.Equal(before, Gizmos.color);
        // One line, four sides of the outline, one area and one sphere.
        Assert.Equal(1 + 4 + 1 + 1, Gizmos.Pending);
        Assert.Equal(new Vector3(4, 0.01f, 2), GizmosHelper.areaSize);
    }
}
