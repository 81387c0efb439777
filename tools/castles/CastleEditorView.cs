/*
 * Loads the castle tables into the scene, lets mouse and keyboard move garrison monsters, and
 * draws the result over the map. Start does the first load; each Update then marks new monsters,
 * handles keys and handles the pointer, in that order, while Draw paints the overlay. The handlers
 * share m_selected, which a load or sync can leave on a destroyed monster, hence the IsDestroyed
 * tests. A move changes only the transform until Commit hands the group to MonsterGroupSync, and
 * this class asks for a save only on S.
 */
using System.Globalization;
using System.Numerics;
using Zorv.Engine;
using Zorv.Platform;
using Zorv.Tools;

namespace CityTools;

/// <summary>
/// The castle layout editor in the window, beside the loader on its object: loads the map at start,
/// shows every castle (its battle area outlined), its garrison's monsters coloured by kind and the
/// links between cities; a monster is picked with the mouse and dragged, or nudged with the arrow
/// keys; its group is committed on release, so that its twins follow. S syncs and saves the tables,
/// L loads them again, Tab shows the next troop of the picked monster's kind.
/// </summary>
public sealed class CastleEditorView : Drawable
{
    /// <summary>
    /// Indexed by the numeric value of ETroopType in Mark, so the order must follow that enum and
    /// the colour legend at the bottom of Draw.
    /// </summary>
    private static readonly Color[] s_kindColours = [new(80, 200, 90), new(240, 160, 40), new(220, 60, 60)];
    private static readonly Texture s_texture = Texture.Shared("castle-editor");
    private const float PickRadius = 0.5f;
    private const float Nudge = 0.1f;

    private RMonster? m_selected;
    private bool m_dragging;
    /// <summary>
    /// Monster position minus ground point at the moment of the click; it stays fixed for the whole
    /// drag.
    /// </summary>
    private Vector3 m_grabOffset;
    private string m_message = "";

    public RMonster? Selected => m_selected;

    public string Message => m_message;

    private CityTroops? Loader => GetComponent<CityTroops>();

    protected override void Start()
    {
        CityTroops? loader = Loader;
        if (loader == null)
        {
            EngineLog.LogError("CastleEditorView: no CityTroops beside it on " + SceneObject.Path);
            return;
        }
        Reload(loader);
    }

    private void Reload(CityTroops loader)
    {
        // Dropped before the load, since the monsters are rebuilt and the old reference would
        // outlive its object, even when the load fails.
        m_selected = null;
        // A false result and these three exception kinds both end as a message on screen, so the
        // editor keeps running and L can try again; other exceptions pass through.
        try
        {
            m_message = loader.Load()
                ? string.Format(CultureInfo.InvariantCulture, "map {0}: {1} castles from {2}", loader.currMap, loader.castleList.Count, loader.csvRoot)
                : "the tables did not load (see the log)";
        }
        catch (Exception e) when (e is DesignTableException or IOException or UnauthorizedAccessException)
        {
            m_message = "the tables did not load: " + e.Message;
            EngineLog.LogError("CastleEditorView: " + e.Message);
        }
        EngineLog.Log("castles: " + m_message);
    }

    protected override void Update()
    {
        CityTroops? loader = Loader;
        if (loader == null)
            return;
        // Runs every frame because rebuilt monsters arrive without a marker; those already marked
        // are skipped.
        Mark(loader);
        HandleKeys(loader);
        HandlePointer();
    }

    private void HandleKeys(CityTroops loader)
    {
        if (Input.GetKeyDown(KeyCode.S))
        {
            loader.SyncAll();
            loader.Save();
            m_message = "saved the tables in " + loader.csvRoot;
            EngineLog.Log("castles: " + m_message);
        }
        if (Input.GetKeyDown(KeyCode.L))
            Reload(loader);
        // S and L work without a selection, so this test comes after them; it also catches a
        // monster that the sync or load just above has destroyed.
        if (m_selected == null || m_selected.IsDestroyed)
            return;
        // Keys pressed in the same frame add up: left and up give (-0.1, 0, 0.1), while left and
        // right cancel to zero and commit nothing.
        Vector3 step = Vector3.Zero;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) step.X -= Nudge;
        if (Input.GetKeyDown(KeyCode.RightArrow)) step.X += Nudge;
        if (Input.GetKeyDown(KeyCode.UpArrow)) step.Z += Nudge;
        if (Input.GetKeyDown(KeyCode.DownArrow)) step.Z -= Nudge;
        if (step != Vector3.Zero)
        {
            m_selected.Transform.Position += step;
            Commit(m_selected);
        }
        if (Input.GetKeyDown(KeyCode.Tab))
            ShowNextTroop(m_selected);
    }

    private void HandlePointer()
    {
        Camera? camera = Camera.Main;
        RaycastHit cast = default;
        // Without a camera the raycast is skipped and cast keeps its default, which is why it is
        // initialised above and read only when hit is true.
        bool hit = camera != null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out cast);
        Vector3 ground = hit ? cast.point with { Y = 0 } : default;
        if (Input.GetMouseButtonDown(0) && hit)
        {
            // A click on the ground with no monster in reach clears the selection; a click that
            // hits nothing leaves it alone.
            m_selected = Nearest(ground);
            m_dragging = m_selected != null;
            if (m_selected != null)
                m_grabOffset = m_selected.Transform.Position - ground;
        }
        // The offset keeps the monster from jumping to the cursor: picked at X 2.3 by a click at
        // 2.1, it stands at 5.2 when the cursor reaches 5.0. Height is forced to 0, and nothing is
        // committed yet.
        if (m_dragging && m_selected != null && !m_selected.IsDestroyed && hit && Input.GetMouseButton(0))
            m_selected.Transform.Position = new Vector3(ground.X + m_grabOffset.X, 0, ground.Z + m_grabOffset.Z);
        // No hit is required here, so letting go off the map still ends the drag and commits the
        // last position reached.
        if (Input.GetMouseButtonUp(0) && m_dragging)
        {
            m_dragging = false;
            if (m_selected != null && !m_selected.IsDestroyed)
                Commit(m_selected);
        }
    }

    // The group's commit copies it to every group of its id; the picked monster is found again after.
    private void Commit(RMonster monster)
    {
        RCastleMonster? group = monster.Parent;
        if (group == null)
            return;
        // Taken before the commit, because the sync may rebuild the monsters; the position in the
        // list is what identifies the same monster afterwards. If the index no longer fits, the
        // selection is cleared.
        int index = group.monsterList.IndexOf(monster);
        group.CommitModify();
        MonsterGroupSync.Instance.DoSync();
        m_selected = index >= 0 && index < group.monsterList.Count ? group.monsterList[index] : null;
        if (m_selected != null)
            m_message = string.Format(CultureInfo.InvariantCulture, "{0} of group {1} at {2}, {3}", m_selected.SceneObject.Name, group.strGroupID,
                m_selected.PosX, m_selected.PosY);
    }

    private void ShowNextTroop(RMonster monster)
    {
        // Climbs from monster to group to troop to the tag of the troop kind; a break anywhere in
        // that chain gives null and Tab does nothing.
        RTroopTypeTag? root = monster.Parent?.Parent?.Parent;
        if (root == null || root.troopList.Count < 2)
            return;
        // Gives -1 when no troop is active, and the step below then shows troop 0. With three
        // troops, 0 leads to 1 and 2 wraps round to 0; exactly one is active afterwards.
        int shown = root.troopList.FindIndex(t => t.SceneObject.ActiveSelf);
        for (int i = 0; i < root.troopList.Count; i++)
            root.troopList[i].SceneObject.SetActive(i == (shown + 1) % root.troopList.Count);
        // The picked monster's own troop may be hidden now, so it must not stay open to nudging.
        m_selected = null;
    }

    private static RMonster? Nearest(Vector3 ground)
    {
        RMonster? best = null;
        // Starting at the radius makes it the limit as well: a monster exactly 0.5 away is not
        // picked, and of two equally near the first found wins.
        float bestDistance = PickRadius;
        foreach (RMonster monster in SceneObject.FindAll<RMonster>())
        {
            // Monsters of hidden troops are still found by the search and would otherwise be
            // picked unseen.
            if (!monster.SceneObject.ActiveInHierarchy)
                continue;
            Vector3 p = monster.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(ground.X, ground.Z));
            if (d < bestDistance)
            {
                best = monster;
                bestDistance = d;
            }
        }
        return best;
    }

    // A flat marker on every monster that has none yet (monsters are rebuilt by loads and syncs).
    private static void Mark(CityTroops loader)
    {
        foreach (RMonster monster in loader.SceneObject.GetComponentsInChildren<RMonster>())
        {
            // The child's name is the only sign that a monster is marked; it must match the name
            // given below, or a new marker would be added every frame.
            if (monster.Transform.Find("Marker") != null)
                continue;
            // A monster with a broken parent chain is coloured as Init.
            ETroopType kind = monster.Parent?.Parent?.Parent?.troopType ?? ETroopType.Init;
            var marker = new SceneObject("Marker");
            marker.Transform.SetParent(monster.Transform, false);
            // A quarter turn about X lays the upright sprite flat on the X/Z ground plane.
            marker.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            var renderer = marker.AddComponent<SpriteRenderer>();
            float size = monster.BossMonster != 0 ? 0.5f : 0.36f;
            renderer.Sprite = new Sprite(s_texture, new Rect(-size / 2, -size / 2, size, size));
            renderer.Color = s_kindColours[(int)kind];
            renderer.SortingOrder = 10;
        }
    }

    public override void Draw(IDrawSurface surface)
    {
        Camera? camera = Camera.Main;
        CityTroops? loader = Loader;
        if (camera == null || loader == null)
            return;
        foreach (RCastle castle in loader.castleList)
        {
            if (castle.IsDestroyed)
                continue;
            CastleData? data = CastleSync.Instance.GetCastleData(castle);
            Vector3 p = castle.Transform.Position;
            // The record holds the area in hundredths of a scene unit, so a width of 1200 is drawn
            // 12 wide; a castle without a record gets only its square and label.
            if (data != null)
                ScreenLines.Rectangle(surface, camera, p, data.nAreaW / 100f, data.nAreaH / 100f, new Color(255, 255, 255, 120));
            Vector2 s = camera.WorldToScreenPoint(p);
            surface.FillRectangle(s.X - 5, s.Y - 5, 10, 10, new Color(250, 250, 250));
            surface.DrawText(castle.SceneObject.Name + " (type " + castle.strCastleType + ")", s.X + 8, s.Y - 8, 14, Color.White);
        }
        foreach (CityConnection city in SceneObject.FindAll<CityConnection>())
            city.OnDrawGizmos();
        foreach (CityArea area in SceneObject.FindAll<CityArea>())
        {
            foreach (Polygon polygon in area.SceneObject.GetComponentsInChildren<Polygon>())
            {
                List<VertexIdentity> corners = polygon.SceneObject.GetComponentsInChildren<VertexIdentity>();
                // The modulo closes the outline: with four corners, the last line runs from corner
                // 3 back to corner 0.
                for (int i = 0; i < corners.Count; i++)
                    GizmosHelper.DrawLine(corners[i].Transform.Position, corners[(i + 1) % corners.Count].Transform.Position, AreaDesc.Colors[(int)area.type]);
            }
        }
        // The line calls above are given no surface, so this has to follow both loops to bring
        // their lines onto it.
        Gizmos.Flush(surface, camera);
        if (m_selected != null && !m_selected.IsDestroyed)
        {
            Vector2 s = camera.WorldToScreenPoint(m_selected.Transform.Position);
            ScreenLines.Square(surface, s, 9, new Color(255, 255, 0));
            surface.DrawText(m_selected.SceneObject.Name + string.Format(CultureInfo.InvariantCulture, " {0},{1}", m_selected.PosX, m_selected.PosY),
                s.X + 10, s.Y + 4, 14, new Color(255, 255, 0));
        }
        surface.DrawText("Castle layout editor | " + m_message, 12, 8, 16, Color.White);
        surface.DrawText("click a monster and drag it, arrows nudge it, Tab next troop, S save, L load again   green initial, orange owner, red attackers",
            12, surface.Height - 22, 14, new Color(240, 240, 208));
    }
}
