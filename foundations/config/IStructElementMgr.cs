namespace basetools.DataCenterLite;

/// <summary>Marker of the struct-definition manager.</summary>
public interface IStructElementMgr
{
}
