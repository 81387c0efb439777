using Zorv.Engine;
using Zorv.Tools;

namespace CityTools;

/// <summary>A city's links to other cities, made and removed in both directions by the link editor.</summary>
public sealed class CityConnection : Behaviour
{
    private static readonly Color s_white = new(255, 255, 255, 255);
    private static readonly Color s_blue = new(0, 0, 255, 255);

    public int ID;
    public CityConnection?[] TargetCitys = new CityConnection?[4];

    public static CityConnection? CurSelectCity;
    public static CityConnection? PreSltCityForEditor;
    public static bool IsConnectEditorMode;
    public static bool IsAddConnection;

    public void AddTarget(CityConnection? target)
    {
        if (target == null || Array.IndexOf(TargetCitys, target) >= 0)
            return;
        int free = Array.IndexOf(TargetCitys, null);
        if (free < 0)
        {
            free = TargetCitys.Length;
            Array.Resize(ref TargetCitys, TargetCitys.Length + 2);
        }
        TargetCitys[free] = target;
    }

    public void RemoveTarget(CityConnection? target)
    {
        if (target == null)
            return;
        for (int i = 0; i < TargetCitys.Length; i++)
        {
            if (TargetCitys[i] == target)
                TargetCitys[i] = null;
        }
    }

    /// <summary>The links of every city: blue to the selected city, white to the others.</summary>
    public void OnDrawGizmos()
    {
        foreach (CityConnection? target in TargetCitys)
        {
            if (target != null && !target.IsDestroyed)
                GizmosHelper.DrawLine(Transform.Position, target.Transform.Position, target == CurSelectCity ? s_blue : s_white);
        }
    }

    /// <summary>This city drawn as the selected one: a pending link edit is applied, then its links are drawn blue.</summary>
    public void OnDrawGizmosSelected()
    {
        CurSelectCity = this;
        if (IsConnectEditorMode && PreSltCityForEditor != null && PreSltCityForEditor != this)
        {
            if (IsAddConnection)
            {
                PreSltCityForEditor.AddTarget(this);
                AddTarget(PreSltCityForEditor);
            }
            else
            {
                PreSltCityForEditor.RemoveTarget(this);
                RemoveTarget(PreSltCityForEditor);
            }
            PreSltCityForEditor = null;
        }
        foreach (CityConnection? target in TargetCitys)
        {
            if (target != null && !target.IsDestroyed)
                GizmosHelper.DrawLine(Transform.Position, target.Transform.Position, s_blue);
        }
    }
}
