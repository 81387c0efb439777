using BenchmarkDotNet.Attributes;
using CityTools;

namespace Bench.Tools;

/// <summary>
/// Reading a design table of 16,000 lines, well-formed and with one unclosed quote on its first
/// data line (the rest of the file then is one cell); both should take about the same time.
/// dotnet run -c Release --project bench -- --filter '*DesignCsvBench*'
/// </summary>
[MemoryDiagnoser]
public class DesignCsvBench
{
    private string m_closed = "";
    private string m_open = "";

    [GlobalSetup]
    public void Setup()
    {
        string dir = Directory.CreateTempSubdirectory("zorv-csv-bench-").FullName;
        var rows = new System.Text.StringBuilder();
        for (int i = 0; i < 16000; i++) rows.Append(i).Append(",text of a row\n");
        m_closed = Path.Combine(dir, "closed.csv");
        m_open = Path.Combine(dir, "open.csv");
        File.WriteAllText(m_closed, "{int}id,{string}a\n1,\"closed\"\n" + rows);
        File.WriteAllText(m_open, "{int}id,{string}a\n1,\"open\n" + rows);
    }

    [Benchmark(Baseline = true)]
    public int WellFormed() => Load(m_closed);

    [Benchmark]
    public int OneUnclosedQuote() => Load(m_open);

    private static int Load(string path)
    {
        var table = new CsvData();
        table.Load(path);
        return table.DataLines.Count;
    }
}
