namespace CityTools;

/// <summary>
/// A design table that cannot be read or written as it stands: bad text encoding, a cell that
/// does not hold what its column needs. Names the file, the line (1-based, 0 when unknown) and
/// the column (empty when unknown) so that a designer can find the cell.
/// </summary>
public sealed class DesignTableException : IOException
{
    public DesignTableException(string file, int line, string column, string problem, Exception? inner = null)
        : base(Describe(file, line, column, problem), inner)
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Column { get; }
    public string Problem { get; }

    private static string Describe(string file, int line, string column, string problem)
    {
        string where = file;
        if (line > 0) where += ", line " + line;
        if (!string.IsNullOrEmpty(column)) where += ", column " + column;
        return where + ": " + problem;
    }
}
