/*
 * Lists the parsers to fuzz, each wrapped so that it takes one byte array and answers whether the
 * input was accepted. Building the table already calls the factories that return closures, so
 * their setup, such as reading the meta file or making scratch folders, happens once and only the
 * returned closure runs per input. The bundle, patch and Lua closures keep state between inputs,
 * so a result there can depend on the inputs before it. The patch and design-table targets work on
 * disk, in one scratch folder per process that RemoveScratch deletes when the runs are over.
 */
using System.IO.Compression;
using System.Text;
using AIService;
using BattleLogic;
using CityTools;
using Zorv.BehaviorTree;
using Zorv.Common;
using Zorv.Engine;
using Zorv.Game;
using Zorv.HotUpdate;
using Zorv.Script;
using Zorv.Script.AIEditor;

namespace Fuzz;

/// <summary>
/// One parser under test: where its seeds come from (files under the content folder, plus a few
/// made here), tokens worth inserting, and how to feed it one input (true when the parser took
/// it as good input, to show how deep the inputs reach). An exception that
/// <see cref="Documented"/> accepts is the parser's own "bad input" answer; any other is a fault.
/// </summary>
public sealed record Target(
    string Name,
    string About,
    Func<string, IEnumerable<byte[]>> Seeds,
    byte[][] Dictionary,
    Func<byte[], bool> Run,
    Func<Exception, bool> Documented);

public static class Targets
{
    private static readonly byte[][] s_json = Mutator.Tokens("\"\\ud800\"", "\"\\udc00\"", "\\u0000", "1e400", "-0", "99999999999999999999",
        "[]", "{}", "null", "true", "\"\"", "[[[[[[[[[[[[[[[[", "]]]]", "\"$", "//", "/*", ",", ":", "\"type\"", "\"children\"", "\"args\"");

    /// <summary>
    /// A missing folder gives no seeds instead of an error, so targets that need built content stay
    /// in the table without it. The ordinal sort keeps the seed order the same from run to run.
    /// Reading is deferred: files are opened one by one as the caller enumerates, and again on a
    /// second enumeration.
    /// </summary>
    private static IEnumerable<byte[]> Files(string root, params string[] patterns) =>
        patterns.SelectMany(p => Directory.Exists(root) ? Directory.EnumerateFiles(root, p, SearchOption.AllDirectories) : [])
            .Where(f => !f.Contains("/bin/") && !f.Contains("/obj/"))
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes);

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The process id keeps fuzzers running side by side out of each other's files.
    /// </summary>
    private static readonly string s_scratch = Path.Combine(Path.GetTempPath(), "zorv-fuzz-" + Environment.ProcessId);

    /// <summary>
    /// Call it only after the last run: the design-table closure writes into a folder made once,
    /// when the table was built, and does not make it again.
    /// </summary>
    public static void RemoveScratch()
    {
        if (Directory.Exists(s_scratch)) Directory.Delete(s_scratch, true);
    }

    private static string Scratch(string name)
    {
        string dir = Path.Combine(s_scratch, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, and the entries use s_json and,
    /// through Scratch, s_scratch, so both must stay above this one. TreeInput also reads
    /// BattleAI.meta at this point, so that file has to exist before any target can be used.
    /// </summary>
    public static readonly Target[] All =
    [
        new("tree", "behaviour-tree file (Workspace.Load with the battle AI's vocabulary and meta file)",
            root => Files(Path.Combine(root, "bundles", "battleai"), "*.json"), s_json, TreeInput(), _ => false),
        new("tree-meta", "behaviour-tree meta file",
            root => Files(Path.Combine(root, "bundles", "battleai"), "*.meta"), s_json, MetaInput, _ => false),
        new("battle-file", "battle file of frame commands (Game --battle)",
            root => Files(Path.Combine(root, "battles"), "*.json"), s_json,
            b => SampleBattleFile.Parse(Encoding.UTF8.GetString(b), "fuzz.json") != null, e => e is FormatException),
        new("curve", "animation curve asset",
            _ => [U("""{ "keys": [[0, 0, 0, 1], [0.5, 1], [1, 0, 1, 0]], "preWrap": "loop", "postWrap": "pingpong" }""")], s_json,
            b => Curve.FromJson(b) != null, e => e is FormatException),
        new("bullet-track", "bullet track asset (height curves)",
            _ => [U("""{ "curves": [ { "keys": [[0, 0], [0.5, 0.3], [1, 0]] }, { "keys": [[0, 0], [1, 0]], "postWrap": "clamp" } ] }""")], s_json,
            b => BulletTrack.Parse("fuzz", b) != null, e => e is FormatException),
        new("update-doc", "update configuration, server list and patch list documents",
            root => Files(Path.Combine(root, "update"), "*.json"), s_json,
            b => AssetsUpdator.ParseDocument(b, out _) != null, _ => false),
        new("editor-save", "AI editor save file (the last line)",
            root => Files(Path.Combine(root, "aieditor"), "*.txt"), s_json, b =>
            {
                // Takes the last line that is not blank: "a\nb\n\n" gives "b", and an input of
                // blank lines gives "". Trim only serves the test, so a trailing '\r' stays in the
                // line.
                string line = Encoding.UTF8.GetString(b).Split('\n').LastOrDefault(l => l.Trim().Length > 0) ?? "";
                // Neither step's outcome is checked further: getting past both without an
                // exception counts as accepted.
                BattleDataFileManager.Validate(EditorJson.ReadStringArrays(line, "the document"));
                return true;
            }, e => e is EditorDataException),
        new("scene", "scene data",
            root => Files(Path.Combine(root, "scenes"), "*.scene"), s_json,
            b => SceneData.Parse(b, "fuzz") != null, e => e is SceneDataException),
        new("bundle", "asset bundle file (needs the built content: ./run.sh or ./test.sh)",
            root => Files(Path.Combine(root, "out", "AssetBundles"), "*").Where(b => b.Length < 4 << 20), Mutator.Tokens("PK\u0003\u0004", "PK\u0001\u0002", "bundle.json"),
            BundleInput(), e => e is BundleException),
        new("patch", "hot-update patch archive unpacked into a scratch persistent folder",
            root => Files(Path.Combine(root, "out"), "*.zip").Append(SmallZip()), Mutator.Tokens("PK\u0003\u0004", "PK\u0001\u0002", "../", "/"),
            PatchInput(), e => e is InvalidDataException or IOException),
        new("design-csv", "castle editor design table (GBK CSV)",
            root => Files(Path.Combine(root, "design"), "*.csv"), Mutator.Tokens("\"", "\"\"", ",", "\n", "\r\n", "\t", "{int}", "{string}", "{name}"),
            DesignCsvInput(), e => e is DesignTableException),
        new("csvutil", "plain records as CSV (CsvUtil.LoadObjects)",
            root => Files(Path.Combine(root, "design"), "*.csv").Append(U("A,B,C\n1,x,2.5\n\"3\",\"y,z\",4\n")), Mutator.Tokens("\"", ",", "\n", "A", "B", "C"),
            b => CsvUtil.LoadObjects<CsvRecord>(new StringReader(Encoding.UTF8.GetString(b)), strict: true) != null, e => e is FormatException),
        new("kcp", "reliable-UDP datagrams into a KCP session, then receive",
            _ => [KcpSeed()], [], KcpInput, _ => false),
        new("lua-load", "Lua chunk compiled by the script host (not run)",
            root => Files(Path.Combine(root, "bundles", "luascript"), "*.lua"), Mutator.Tokens("\u001bLua", "end", "function", "[[", "]]", "--[==[", "\\u{7FFFFFFF}", "\"", "'"),
            LuaInput(), _ => false),
        new("dataset", "battle configuration data set (the .dsr file; the tables as built)",
            root => Files(Path.Combine(root, "out", "battlescp"), "*.dsr"), s_json, DataSetInput(mutateTable: false), _ => false),
        new("table", "battle configuration table files (the input replaces the table nearest its size)",
            root => Files(Path.Combine(root, "out", "battlescp"), "*.bytes"), [], DataSetInput(mutateTable: true), _ => false),
        new("ftp-reply", "FTP server replies: lines, then the passive-mode port of the last line",
            _ => [U("220-tiny\r\n220 ready\r\n227 Entering Passive Mode (127,0,0,1,195,80)\r\n"), U("229 Entering Extended Passive Mode (|||50000|)\r\n")],
            Mutator.Tokens("\r\n", "(", ")", "|", ",", "-", "255", "65536"), FtpReplyInput, e => e is IOException),
        new("map", "battle occupancy file (CMapBlock.Load)",
            root => Files(Path.Combine(root, "out"), "*.bytes").Where(b => b.Length < 4 << 20), [],
            b => new CMapBlock().Load(new BinaryReader(new MemoryStream(b))), _ => false),
    ];

    /// <summary>
    /// The field names match the header "A,B,C" of the seed made for csvutil and the tokens in its
    /// dictionary, so rename them together. The three types put whole-number, text and fraction
    /// columns under test.
    /// </summary>
    public sealed class CsvRecord
    {
        public int A;
        public string B = "";
        public float C;
    }

    /// <summary>
    /// Path and extension are joined with nothing between them, so a file is found only when the
    /// result equals its key exactly, dot and letter case included.
    /// </summary>
    private sealed class MemoryReader(Dictionary<string, byte[]> files) : IBehaviorFileReader
    {
        public byte[]? ReadFile(string path, string extension) => files.TryGetValue(path + extension, out var b) ? b : null;
    }

    /// <summary>
    /// Looks files up by name alone, so "/fuzz/x.bytes" and "x.bytes" reach the same entry and the
    /// folder passed to OpenDataSet has no effect here.
    /// </summary>
    private sealed class MemoryFileSystem(Dictionary<string, byte[]> files) : basetools.IExternalFileSystem
    {
        public byte[]? ReadAllBytes(string path) => files.TryGetValue(Path.GetFileName(path), out var b) ? b : null;
        public bool IsFileExist(string path) => files.ContainsKey(Path.GetFileName(path));
        public string GetLastError() => "no such file";
    }

    /// <summary>
    /// Reads the built files once, then swaps one of them for the input on each run: the data set
    /// file, or a table when mutateTable is set. With mutateTable at least one built ".bytes" file
    /// is needed, since there is otherwise nothing to replace.
    /// </summary>
    private static Func<byte[], bool> DataSetInput(bool mutateTable)
    {
        string dir = Path.Combine(ContentRoot(), "out", "battlescp");
        var built = Directory.Exists(dir)
            ? Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes)
            : new Dictionary<string, byte[]>();
        return b =>
        {
            // Copying the dictionary keeps one run's replacement out of the next; the byte arrays
            // themselves are shared by the runs.
            var files = new Dictionary<string, byte[]>(built);
            if (mutateTable)
            {
                // A mutated table usually stays close to its seed's size, so size finds the table
                // it came from. With tables of 100 and 400 bytes, an input of 180 replaces the
                // first (80 away against 220). Equal distances go to the first name in ordinal
                // order, so the same input hits the same table every time.
                string nearest = built.Where(kv => kv.Key.EndsWith(".bytes", StringComparison.Ordinal))
                    .OrderBy(kv => Math.Abs(kv.Value.Length - b.Length)).ThenBy(kv => kv.Key, StringComparer.Ordinal).First().Key;
                files[nearest] = b;
            }
            else
                files[SchemeTables.BattleTables.DataSetName] = b;
            var db = basetools.CBaseToolsExporter.CreateBaseToolsLib().CreateDataCenter();
            // The tables are created only if the data set opens, and the input counts as good only
            // if both succeed.
            return db.OpenDataSet("/fuzz/" + SchemeTables.BattleTables.DataSetName, "/fuzz", new MemoryFileSystem(files))
                && new global::CBattleScheme().Create(db);
        };
    }

    private static bool FtpReplyInput(byte[] b)
    {
        var reader = new FtpTest1.LineReader(new MemoryStream(b), FtpTest1.FtpConnection.MaxLineBytes);
        string last = "";
        // Reads to the end so that every line passes through the reader's length limit; only the
        // last is kept for the port.
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine()) last = line;
        // Anything that does not start with "229", an empty input included, goes to the plain
        // passive parser. By the FTP rule the seed's "195,80" means 195 * 256 + 80 = 50000, the
        // port that the "229" seed names directly.
        return (last.StartsWith("229", StringComparison.Ordinal) ? FtpTest1.FtpConnection.ParseExtendedPassivePort(last)
            : FtpTest1.FtpConnection.ParsePassivePort(last)) > 0;
    }

    private static Func<byte[], bool> TreeInput()
    {
        string root = ContentRoot();
        byte[] meta = File.ReadAllBytes(Path.Combine(root, "bundles", "battleai", "BattleAI.meta"));
        return b =>
        {
            // The keys must agree with the workspace below: FilePath, then the meta file's name or
            // the name given to Load with its extension.
            var files = new Dictionary<string, byte[]> { ["Data/AI/BattleAI.meta"] = meta, ["Data/AI/fuzz.json"] = b };
            var ws = new Workspace { FileReader = new MemoryReader(files), FilePath = "Data/AI", MetaFile = "BattleAI.meta", Register = CEntityController.RegisterVocabulary };
            return ws.Load("fuzz") != null;
        };
    }

    /// <summary>
    /// Here the input takes the place of the meta file, and the workspace is only initialised; no
    /// tree is loaded.
    /// </summary>
    private static bool MetaInput(byte[] b)
    {
        var files = new Dictionary<string, byte[]> { ["Data/AI/BattleAI.meta"] = b };
        var ws = new Workspace { FileReader = new MemoryReader(files), FilePath = "Data/AI", MetaFile = "BattleAI.meta", Register = CEntityController.RegisterVocabulary };
        return ws.Initialise();
    }

    private static Func<byte[], bool> BundleInput()
    {
        Engine? engine = null;
        return b =>
        {
            // Made on the first bundle input, so building the table or running other targets
            // starts no engine; later inputs share it.
            engine ??= new Engine(new EngineSettings());
            AssetBundle.LoadFromMemory(b).Unload(true);
            return true;
        };
    }

    private static Func<byte[], bool> PatchInput()
    {
        string dir = Scratch("patch");
        string root = Path.Combine(dir, "Android");
        int n = 0;
        return b =>
        {
            // Inputs unpack over what earlier ones left, which also exercises extraction into a
            // filled folder. Every 256th input starts from an empty one, which bounds the
            // leftovers.
            if (++n % 256 == 0 && Directory.Exists(root)) Directory.Delete(root, true);
            PatchArchive.Extract(b, root, root + ".unpack", 2048);
            return true;
        };
    }

    private static byte[] SmallZip()
    {
        var ms = new MemoryStream();
        // The archive's central directory is written when zip is disposed, so ToArray has to come
        // after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in new[] { ("a.bundle", "alpha"), ("art/ui/b.bundle", new string('b', 3000)), ("version.txt", "7") })
            {
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    private static Func<byte[], bool> DesignCsvInput()
    {
        // CsvData.Load takes a path, so each input overwrites this one file; two runs at once
        // would clash.
        string file = Path.Combine(Scratch("csv"), "Table.csv");
        return b =>
        {
            File.WriteAllBytes(file, b);
            return new CsvData().Load(file);
        };
    }

    // Datagrams as length-prefixed pieces: [u16 length][bytes] ...
    private static byte[] KcpSeed()
    {
        var datagrams = new List<byte[]>();
        // The session number 7 must equal the one in KcpInput, or the receiver rejects the seed's
        // datagrams. The bytes are copied because the session may reuse its output buffer.
        var a = new Zorv.Net.KCP(7, (buf, len) => datagrams.Add(buf.AsSpan(0, len).ToArray()));
        a.NoDelay(1, 10, 2, true);
        a.WndSize(32, 32);
        a.SetMtu(1400);
        // More than two datagrams of 1400 bytes can hold, so the seed contains a message the
        // receiver must reassemble; "hello" adds a short one.
        a.Send(new byte[3000], 0, 3000);
        a.Send(U("hello"), 0, 5);
        // Send only queues data; the updates flush it to the callback that fills the list.
        a.Update(0);
        a.Update(100);
        var seed = new List<byte>();
        foreach (var d in datagrams)
        {
            // Low byte first, as KcpInput reads it: 1400 is stored as 120, 5 and comes back as 120
            // + 5 * 256.
            seed.Add((byte)d.Length);
            seed.Add((byte)(d.Length >> 8));
            seed.AddRange(d);
        }
        return seed.ToArray();
    }

    private static bool KcpInput(byte[] b)
    {
        var k = new Zorv.Net.KCP(7, (_, _) => { });
        k.NoDelay(1, 10, 2, true);
        k.WndSize(32, 32);
        k.SetMtu(1400);
        int at = 0;
        uint now = 0;
        var buffer = new byte[400_000];
        int messages = 0;
        while (at + 2 <= b.Length)
        {
            // A length beyond the end is cut to what is left: in a 10-byte input a first prefix of
            // 1400 gives 8. A zero length still moves on by the 2 prefix bytes, so the loop ends.
            int len = Math.Min(b[at] | b[at + 1] << 8, b.Length - at - 2);
            k.Input(b, at + 2, len);
            at += 2 + len;
            // The clock is counted, not read, so timeouts and resends depend on the input alone
            // and a finding can be replayed.
            k.Update(now += 10);
            while (k.Recv(buffer, 0, buffer.Length) >= 0) messages++;
        }
        return messages > 0;
    }

    private static Func<byte[], bool> LuaInput()
    {
        LuaEnv? env = null;
        int n = 0;
        return b =>
        {
            // The first input makes the environment without raising n, so the first replacement
            // comes at input 4097 and then every 4096. Sharing one saves start-up time, while
            // replacing it limits what old chunks leave behind.
            if (env == null || ++n % 4096 == 0)
            {
                env?.Dispose();
                env = new LuaEnv();
            }
            bool ok = env.Load(b, "=fuzz", out _);
            // Drops whatever Load left on the Lua stack, which would otherwise grow from input to
            // input in the shared environment.
            LuaNative.lua_settop(env.L, 0);
            return ok;
        };
    }

    /// <summary>The sample content folder: content/ of the repository this program was built from.</summary>
    public static string ContentRoot()
    {
        // Walks up from the program's folder and takes the nearest match. Testing for
        // content/bundles passes over an unrelated folder named "content"; without a match, the
        // current directory's content folder is returned unchecked.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "bundles")))
                return Path.Combine(dir.FullName, "content");
        return Path.Combine(Directory.GetCurrentDirectory(), "content");
    }
}
