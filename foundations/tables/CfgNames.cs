namespace SchemeTables;

internal static class CfgNames
{
    /// <summary>
    /// The member name of an accessor such as <c>r =&gt; ref r.iCardID</c>, taken from its source
    /// text, so a field is named once, where it is bound.
    /// </summary>
    public static string FromAccessor(string expression)
    {
        string name = expression.Substring(expression.LastIndexOf('.') + 1).Trim();
        if (name.Length == 0 || char.IsDigit(name[0]) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new ArgumentException($"the accessor '{expression}' does not end in a field name");
        return name;
    }
}
