using System.Text;
using CityTools;
using Zorv.Platform;

namespace Tools.Tests.Castles;

/// <summary>Temporary design folders, GBK files and captured log lines for the table tests.</summary>
internal sealed class DesignFiles : IDisposable
{
    private readonly IDisposable m_sink;

    public DesignFiles()
    {
        basetools.CStringEncodings.EnsureRegistered();
        Folder = Path.Combine(Path.GetTempPath(), "castles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        m_sink = EngineLog.AddSink((level, line) => { lock (Log) Log.Add((level, line)); });
    }

    public static Encoding Gbk => Encoding.GetEncoding("gbk");

    public string Folder { get; }

    public List<(EngineLogLevel Level, string Line)> Log { get; } = new();

    public string Path1(string name) => Path.Combine(Folder, name);

    /// <summary>Writes the text as GBK (no line-end conversion) and returns the path.</summary>
    public string Write(string name, string text) => WriteBytes(name, Gbk.GetBytes(text));

    public string WriteBytes(string name, byte[] bytes)
    {
        string path = Path1(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Read(string name) => Gbk.GetString(File.ReadAllBytes(Path1(name)));

    public CsvData Load(string name, string text)
    {
        var table = new CsvData();
        Assert.True(table.Load(Write(name, text)), "load of " + name);
        return table;
    }

    /// <summary>Copies the sample tables of the repository into this folder.</summary>
    public void CopySamples()
    {
        foreach (var f in Directory.GetFiles(SampleFolder, "*.csv"))
            File.Copy(f, Path1(Path.GetFileName(f)));
    }

    public static string SampleFolder { get; } = FindSamples();

    private static string FindSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorv.slnx")))
                return Path.Combine(dir.FullName, "content", "design");
        throw new InvalidOperationException("no Zorv.slnx above " + AppContext.BaseDirectory);
    }

    public bool Logged(EngineLogLevel level, string part)
    {
        lock (Log) return Log.Any(l => l.Level == level && l.Line.Contains(part, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        m_sink.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>Tests that use the static table holder, the registries or the log run one at a time.</summary>
[CollectionDefinition("DesignTables", DisableParallelization = true)]
public sealed class DesignTablesCollection { }
