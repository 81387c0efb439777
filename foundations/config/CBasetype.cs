/*
 * Holds parallel tables, all indexed by the type id (0 to 11), so a type must keep the same
 * position in each.
 */
namespace basetools.DataCenterLite;

/// <summary>Names and record sizes of the base types, by type id.</summary>
public static class CBasetype
{
    public static readonly string[] arrRecordTypeName =
    {
        "sbyte", "short", "int", "long", "byte", "ushort", "uint", "ulong", "float", "double", "byte []", "string",
    };

    public static readonly string[] arrOrmTypeName =
    {
        "int8", "int16", "int32", "int64", "uint8", "uint16", "uint32", "uint64", "float", "double", "data", "string",
    };

    public static readonly int[] arrTypeSize = { 1, 2, 4, 8, 1, 2, 4, 8, 4, 8, 1, 4 };

    /// <summary>
    /// The uint cast makes a negative id huge, so one comparison turns away -1 and 12 alike.
    /// </summary>
    public static string GetOrmTypeName(int iID) =>
        (uint)iID < (uint)arrOrmTypeName.Length ? arrOrmTypeName[iID] : string.Empty;

    public static string GetRecordTypeName(int iID) =>
        (uint)iID < (uint)arrRecordTypeName.Length ? arrRecordTypeName[iID] : string.Empty;
}
