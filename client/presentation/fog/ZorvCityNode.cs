/*
 * Ties a city to the fog grid and looks after its pooled icon. Awake registers the node with the
 * manager; Start claims the cell under the node unless a city of equal or higher rank holds it.
 * The manager then calls Load, Unload and SetupIcon as that cell enters or leaves the view or
 * changes its fog. Icons arrive asynchronously, so OnIconArrived tests the state again before it
 * shows one. ShowingIcon is the one icon the node holds and has to give back to the pool.
 */
using System.Text.Json;
using Zorv.Base;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Platform;

namespace Scene;

/// <summary>
/// A city of the world map: registers with the fog grid two levels up, claims the cell it stands in,
/// carries the cells that follow its fog and the cells its battle field clears, and shows its icon over
/// its fogged, loaded cell.
/// </summary>
public sealed class ZorvCityNode : Behaviour
{
    public delegate string RequireNameEventHangler(uint nameId);

    public static RequireNameEventHangler? RequireName;

    /// <summary>The scripts' handler for touched cities.</summary>
    public static SelectableObjectBase.OnTouchHander? s_onTouch;

    /// <summary>Handed to every icon the node shows; ends in <see cref="Touched"/>.</summary>
    public SelectableObjectBase.OnTouchHander s_touched = Touched;

    public SceneObject? ShowingIcon;
    public uint CityID;
    public uint rank;
    public uint CityName;
    public ZorvFogManager? manager;
    public ZorvFogNode? fogNode;
    public bool battling;
    public bool hasFog;
    public bool loaded;
    public List<Vector2Int> cityPixel = new();
    public List<Vector2Int> battlePixel = new();

    protected override void ApplySceneValues(SceneValues values)
    {
        CityID = ReadUInt(values, "CityID", CityID);
        rank = ReadUInt(values, "rank", rank);
        CityName = ReadUInt(values, "CityName", CityName);
        cityPixel = ReadCells(values, "cityPixel") ?? cityPixel;
        battlePixel = ReadCells(values, "battlePixel") ?? battlePixel;
    }

    /// <summary>
    /// A missing key keeps the default; a negative, fractional or too large number throws.
    /// </summary>
    private static uint ReadUInt(SceneValues values, string key, uint defaultValue)
    {
        if (!values.TryGetRaw(key, out var e)) return defaultValue;
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt32(out uint v))
            throw new SceneDataException($"ZorvCityNode: \"{key}\" is an unsigned 32-bit number");
        return v;
    }

    /// <summary>
    /// Null means the key is missing and the caller keeps its list, while an empty array replaces
    /// that list with an empty one.
    /// </summary>
    private static List<Vector2Int>? ReadCells(SceneValues values, string key)
    {
        if (!values.TryGetRaw(key, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array) throw new SceneDataException($"ZorvCityNode: \"{key}\" is a list of [x, z] cells");
        var cells = new List<Vector2Int>(e.GetArrayLength());
        foreach (var c in e.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 2
                || !c[0].TryGetInt32(out int x) || !c[1].TryGetInt32(out int z))
                throw new SceneDataException($"ZorvCityNode: \"{key}\" is a list of [x, z] cells");
            cells.Add(new Vector2Int(x, z));
        }
        return cells;
    }

    protected override void Awake()
    {
        manager = Transform.Parent?.Parent?.GetComponent<ZorvFogManager>();
        manager?.RegisterCityNode(this);
    }

    protected override void Start()
    {
        if (manager == null) return;
        var p = Transform.Position;
        // Null when the node stands outside the grid; SetupIcon then returns early and the city
        // shows no icon.
        fogNode = manager.GetNodeAtPosition(p.X, p.Y, p.Z);
        if (fogNode == null) return;
        var other = fogNode.cityNode;
        if (other != null && !ReferenceEquals(other, this))
        {
            EngineLog.LogWarning(string.Format("CityNode {0} has same FogNode with CityNode {1}", CityID, other.CityID));
            // A tie goes to the city already in the cell: against a rank 4 holder another rank 4
            // gives up, a rank 8 takes the cell.
            if (other.rank >= rank)
            {
                fogNode = null;
                return;
            }
        }
        fogNode.cityNode = this;
    }

    public void SetCityBattle(bool b)
    {
        battling = b;
        if (loaded) SetupIcon();
    }

    public void Load()
    {
        if (loaded) return;
        // Set before SetupIcon, which does nothing while the node is not loaded.
        loaded = true;
        SetupIcon();
    }

    public void Unload()
    {
        if (!loaded) return;
        loaded = false;
        ReleaseIcon();
    }

    /// <summary>Shows the rank or defence icon while the cell is loaded and fogged; the last completed request wins.</summary>
    public void SetupIcon()
    {
        if (fogNode == null || !loaded) return;
        // The old icon goes before the fog test, so a cell that has lost its fog ends up without
        // one.
        ReleaseIcon();
        if (!fogNode.HasFlag(ZorvFogNode.Flag.HAS_FOG)) return;
        // Kept with the request, so an icon asked for before the battle state changed can be told
        // apart on arrival.
        bool defence = battling;
        string bundle, asset;
        // Battle overrides rank; outside battle, ranks other than 2, 4, 8 and 16 show nothing.
        if (defence) (bundle, asset) = ("art/zorvfog/icondefence.prefab", "icondefence");
        else if (rank == 2) (bundle, asset) = ("art/zorvfog/city_l2.prefab", "City_l2");
        else if (rank == 4) (bundle, asset) = ("art/zorvfog/city_l4.prefab", "City_l4");
        else if (rank is 8 or 16) (bundle, asset) = ("art/zorvfog/city_l8.prefab", "City_l8");
        else return;
        EngineObjectPool.GetAsync(bundle, asset, obj => OnIconArrived(obj, defence), false);
    }

    private void OnIconArrived(EngineObject obj, bool defence)
    {
        // The cell may have been unloaded or cleared, or the battle state changed, while the icon
        // was loading; such an icon goes straight back to the pool.
        if (!loaded || fogNode == null || !fogNode.HasFlag(ZorvFogNode.Flag.HAS_FOG) || defence != battling
            || ZorvFogManager.Instance == null || IsDestroyed || obj is not SceneObject icon)
        {
            EngineObjectPool.Release(obj);
            return;
        }
        icon.Transform.SetParent(Transform, false);
        icon.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        SetText(icon, CityName);
        var selectable = icon.GetComponent<SelectableObjectBase>();
        if (selectable != null)
        {
            // Keeps the bit pattern: id 4294967295 reaches the touch handler as -1 and casts back
            // to the same uint.
            selectable.ObjectId = unchecked((int)CityID);
            selectable.onTouch = s_touched;
            // The pulse ends by writing this scale back, so it has to match the icon as it now
            // stands under the city.
            selectable._originScale = icon.Transform.LocalScale;
        }
        // Two requests with the same battle state can both pass the test above; the icon that
        // landed first is released here.
        ReleaseIcon();
        ShowingIcon = icon;
    }

    /// <summary>Writes the city's name into the icon's child "name" and the text meshes of that child's children.</summary>
    public void SetText(SceneObject icon, uint id)
    {
        if (RequireName == null || icon == null) return;
        var name = icon.Transform.Find("name");
        if (name == null) return;
        string text = RequireName(id) ?? "";
        var own = name.SceneObject.GetComponent<TextMesh>();
        if (own != null) own.text = text;
        foreach (var child in name.Children)
        {
            var mesh = child.SceneObject.GetComponent<TextMesh>();
            if (mesh != null) mesh.text = text;
        }
    }

    /// <summary>A touched city icon reports the city's id to the scripts.</summary>
    public static void Touched(int id) => s_onTouch?.Invoke(id);

    private void ReleaseIcon()
    {
        if (ShowingIcon == null) return;
        var icon = ShowingIcon;
        // Forgotten before the release, so a second call cannot return the same icon twice.
        ShowingIcon = null;
        if (IsAlive(icon)) EngineObjectPool.Release(icon);
    }

    protected override void OnDestroy() => ReleaseIcon();
}
