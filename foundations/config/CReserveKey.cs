namespace basetools;

/// <summary>Attribute names of the object layout that never become properties.</summary>
public static class CReserveKey
{
    public const string KEY_NODE_ID = "_r_nid_";
    public const string KEY_NODE_NAME = "_r_nname_";

    private static readonly HashSet<string> s_oKeywordSet = new(StringComparer.Ordinal) { KEY_NODE_ID, KEY_NODE_NAME };

    public static bool IsReserveKey(string strKey) => s_oKeywordSet.Contains(strKey);
}
