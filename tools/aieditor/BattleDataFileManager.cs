/*
 * Turns edited battles into numbered save files and back. Reading takes the last line of each
 * file, checks the whole document and then has BuildBattle fill a battle inside the list given by
 * SetEditBattleManagerSink, which must be set first. Saving asks that same list for a battle by
 * id, nests its JSON with BuildDocument and numbers the file by the id's place in the register
 * plus mFileCount. Battles therefore have to be registered before they can be saved.
 * LoadBattleParams separately records which real battle GetCurBattleField looks up and the area it
 * covers.
 */
using System.Globalization;
using System.Text;
using BattleCommon;
using BattleInterface;
using Zorv.Engine;
using Zorv.Platform;

namespace Zorv.Script.AIEditor;

/// <summary>
/// The store of the editor's battle files (one line of nested JSON per battle, numbered
/// AIEditorData&lt;n&gt;.txt in "CustomBattle", or "RecodeBattle" once recording is on, under the
/// persistent data folder), the register of battle ids that file numbers derive from, and the
/// battle area and identity of the real battle the editor works on.
/// </summary>
public class BattleDataFileManager
{
    public const string FilePrefix = "AIEditorData";
    public const string FileExtension = ".txt";
    public const string CustomFolder = "CustomBattle";
    public const string RecodeFolder = "RecodeBattle";

    /// <summary>Save files above this size are not read: a hand-edited file this large is a mistake.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Relative to the root folder. SetRecodeBattleState(true) changes it to the recording folder,
    /// and nothing in this class changes it back.
    /// </summary>
    private string mSzPath = CustomFolder;
    private readonly string mRecodePath = RecodeFolder;
    public static BattleDataFileManager? g_BattleFileManager;
    /// <summary>
    /// Key and value are the same id. What matters is the enumeration order, because
    /// Convert2SeriesID counts positions in it to number the files.
    /// </summary>
    private SlotMap<int, int>? mBattleIDDic;
    /// <summary>
    /// Supplies battles for writing and receives them when reading; while it is null both log a
    /// message and do nothing.
    /// </summary>
    private IEditBattleManager? mEditBattleManagerSink;
    internal Vector2 mBattleFieldPos;
    internal Vector2 mBattleFieldSize;
    private stBattleID mBattleID;
    /// <summary>
    /// The field id from LoadBattleParams, used by GetCurBattleField to find the running battle;
    /// Release sets it to 0.
    /// </summary>
    private uint mBattleIDFlag;
    private uint mWorldID;
    private bool mIsStartRecode;
    private bool mIsEditorState;
    /// <summary>
    /// Offset added to every battle's position to get its file number. A count-only ReadFile sets
    /// it to the number of files already present, so new recordings are numbered after them: with 3
    /// files found, the first registered battle is written as number 4.
    /// </summary>
    internal int mFileCount;

    /// <summary>The folder the save folders live in; the engine's persistent data folder unless set.
    /// Not settable from the scripts: it decides where the editor writes.</summary>
    public static string? RootPath { get; internal set; }

    /// <summary>The battle scheme the battle area is read from.</summary>
    internal static Func<IBattleScheme?> SchemeSource = () => GameSchemeMgr.Instance?.GetBattleScheme();

    public static BattleDataFileManager Instance()
    {
        if (g_BattleFileManager == null)
        {
            g_BattleFileManager = new BattleDataFileManager();
            g_BattleFileManager.Create();
        }
        return g_BattleFileManager;
    }

    public void Create() => mBattleIDDic = new SlotMap<int, int>();

    /// <summary>
    /// Drops the register and the field id only; the folder, file offset and battle area stay. Ids
    /// makes an empty register if one is needed again.
    /// </summary>
    public void Release()
    {
        mBattleIDDic?.Clear();
        mBattleIDDic = null;
        mBattleIDFlag = 0;
    }

    private SlotMap<int, int> Ids => mBattleIDDic ??= new SlotMap<int, int>();

    /// <summary>The current save folder's full path.</summary>
    public string GetSaveFolder()
    {
        // An explicit RootPath wins, then the running engine's persistent data folder, then the
        // process's working directory.
        string root = RootPath ?? Engine.Engine.CurrentOrNull?.Settings.PersistentDataPath ?? Directory.GetCurrentDirectory();
        return Path.Combine(root, mSzPath);
    }

    /// <summary>The full path of save file <paramref name="nNumber"/>; only positive numbers name a file.</summary>
    public string? GetFilePath(int nNumber)
    {
        if (nNumber < 1)
            return null;
        return Path.Combine(GetSaveFolder(), FilePrefix + nNumber.ToString(CultureInfo.InvariantCulture) + FileExtension);
    }

    public void LoadBattleParams(uint nRoomID, uint nWorldID, uint nFieldID, int nFieldNo, int nMapID)
    {
        // The identity is stored before the area is looked up, so it changes even when the scheme
        // or the row is missing; the area then keeps its previous values.
        mBattleIDFlag = nFieldID;
        mBattleID = new stBattleID(nRoomID, nWorldID, nFieldID);
        IBattleScheme? scheme = SchemeSource();
        if (scheme == null)
            return;
        cfg_CastlePos? row = scheme.CastlePos_0(nMapID, nFieldNo);
        if (row == null)
        {
            EngineLog.Log("当前战场位置读取失败 >> CastlePos_0 mapID =" + nMapID + " nFieldNo=" + nFieldNo);
            return;
        }
        // The table's values are divided by 100: a battleAreaX of 1200 gives 12.
        mBattleFieldPos = new Vector2(row.battleAreaX / 100, row.battleAreaY / 100);
        mBattleFieldSize = new Vector2(row.battleAreaW / 100, row.battleAreaH / 100);
    }

    public Vector2 GetBattleFieldPos() => mBattleFieldPos;

    public Vector2 GetBattleFieldSize() => mBattleFieldSize;

    public stBattleID GetBattleIDInfo() => mBattleID;

    public uint GetBattleID() => mBattleIDFlag;

    public void SetWorldID(uint nMapID) => mWorldID = nMapID;

    public uint GetWorldID() => mWorldID;

    public void SetRecodeBattleState(bool bRecode)
    {
        // Passing false clears the flag but does not restore the custom folder.
        mIsStartRecode = bRecode;
        if (bRecode)
            mSzPath = mRecodePath;
    }

    public bool IsRecodeBattle() => mIsStartRecode;

    public void SetEnterEditorState(bool bEditorState) => mIsEditorState = bEditorState;

    public bool IsEditorState() => mIsEditorState;

    public IBattleField? GetCurBattleField()
    {
        // Any missing link, from the battle manager down to the field, gives null and the log
        // line, so callers must handle null.
        IBattleField? field = BattleManager.GetInstance()?.GetBattleProcessor()?.GetBattle(mBattleIDFlag)?.GetBattleField();
        if (field == null)
            EngineLog.Log("战场不存在 >> BuildPath battlID=" + mBattleIDFlag);
        return field;
    }

    public void RegisterBattleSink(int nBattleID)
    {
        if (!Ids.TryAdd(nBattleID, nBattleID))
            EngineLog.Log("BattleDataFileManager >> RegisterBattleSink 未找到战场 nBattleID =" + nBattleID);
    }

    public void UnregisterBattleSink(int nBattleID)
    {
        // Removing an id can change the file numbers of others. With ids 1, 2, 3 enumerated in
        // that order, removing 2 moves id 3 from position 3 to position 2, and its next save goes
        // to the lower number.
        if (!Ids.Remove(nBattleID))
            EngineLog.Log("BattleDataFileManager >> UnregisterBattleSink 未找到战场 nBattleID =" + nBattleID);
    }

    public void SetEditBattleManagerSink(IEditBattleManager? editBattleManager) => mEditBattleManagerSink = editBattleManager;

    public int GetBattleCount() => Ids.Count;

    public void DeleteFile(int nBattleID)
    {
        // The argument is used as a file number, not looked up as a battle id; DeleteBattleFile
        // does that conversion first. Numbers below 1 and files that do not exist are passed over
        // quietly.
        string? path = GetFilePath(nBattleID);
        if (path == null || !File.Exists(path))
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("删除文件失败 " + path + ": " + e.Message);
        }
    }

    /// <summary>Deletes the file a registered battle is saved in (by its series number), before it is unregistered.</summary>
    internal void DeleteBattleFile(int nBattleID)
    {
        // An id that is not registered gives -1, and then nothing is deleted.
        int number = Convert2SeriesID(nBattleID);
        if (number > 0)
            DeleteFile(number);
    }

    public void SaveSingleFile(int nBattleID) => WriteFile(nBattleID);

    public void SaveAllFile()
    {
        // Working from a copy of the keys gives both loops the same ids, whatever happens to the
        // register meanwhile.
        var ids = new List<int>();
        Ids.CopyKeysTo(ids);
        // All deletions first: written files are numbered by series, so deleting by id after a write
        // could remove a file just written for another battle.
        foreach (int id in ids)
            DeleteFile(id + mFileCount);
        // With ids 2 and 5 in that order and an offset of 0, the loop above deletes files 2 and 5,
        // and this one writes files 1 and 2.
        foreach (int id in ids)
            WriteFile(id);
    }

    /// <summary>
    /// The file number is the 1-based position in the register plus mFileCount: for ids 4, 7, 9 in
    /// that order and an offset of 3, id 7 gives 2 + 3 = 5. An unregistered id gives -1.
    /// </summary>
    private int Convert2SeriesID(int nBattleID)
    {
        int position = 0;
        foreach (KeyValuePair<int, int> kv in Ids)
        {
            position++;
            if (kv.Key == nBattleID)
                return position + mFileCount;
        }
        return -1;
    }

    /// <summary>The one-line document of a battle: [[battle], [players], [frames]].</summary>
    public static string BuildDocument(IBattle battle)
    {
        ArgumentNullException.ThrowIfNull(battle);
        // Each part is serialized to JSON text first and then stored as a string inside its array,
        // which is why reading parses in stages. A missing player manager still adds an empty
        // array to hold its place; a missing frame manager adds no array.
        var lists = new List<IEnumerable<string>> { new[] { battle.SerializeToJson() } };
        IBattlePlayerManager? players = battle.GetBattlePalyerManager();
        lists.Add(players == null ? Array.Empty<string>() : new[] { players.SerializeToJson() });
        IFrameManager? frames = battle.GetFrameManager();
        if (frames != null)
            lists.Add(new[] { frames.SerializeToJson() });
        return EditorJson.StringArrays(lists);
    }

    private void WriteFile(int nBattleID)
    {
        if (mEditBattleManagerSink == null)
        {
            EngineLog.Log("写入文件失败 >> mEditBattleManagerSink == null WriteFile nBattleID =" + nBattleID);
            return;
        }
        // The battle must be known to the list as well as registered here: an unknown one returns
        // without a log line, an unregistered one is logged below.
        IBattle? battle = mEditBattleManagerSink.GetBattleByID(nBattleID);
        if (battle == null)
            return;
        string document = BuildDocument(battle);
        int number = Convert2SeriesID(nBattleID);
        if (number < 0)
        {
            EngineLog.Log("保存数据失败 nBattleID=" + nBattleID);
            return;
        }
        string path = GetFilePath(number)!;
        try
        {
            Directory.CreateDirectory(GetSaveFolder());
            // Written whole to a side file first, so a failed write never leaves half a battle behind.
            string temp = path + ".tmp";
            // ASCII bytes are also valid UTF-8, which is how the reader decodes them. The encoder
            // writes a question mark for any character outside ASCII, so this relies on the
            // document holding none.
            File.WriteAllBytes(temp, Encoding.ASCII.GetBytes(document));
            // The move replaces an earlier save of the same number. A side file left by a failure
            // ends in .tmp, so SaveFiles does not pick it up.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("保存数据失败 " + path + ": " + e.Message);
        }
    }

    public void ReadFile()
    {
        string folder = GetSaveFolder();
        bool exists = Directory.Exists(folder);
        // While recording outside the editor state, the files are only counted for the offset and
        // no battle is built. In the other cases an existing folder is read and mFileCount stays
        // as it was; a missing folder sets it to 0.
        bool countOnly = mIsStartRecode && !mIsEditorState;
        if (!exists)
            mFileCount = 0;
        else if (countOnly)
            mFileCount = SaveFiles(folder).Count;
        if (countOnly || !exists)
            return;
        List<string> files = SaveFiles(folder);
        // The index passed on is the place in the sorted list, not the number in the name: files 3
        // and 7 are read as 1 and 2.
        for (int i = 0; i < files.Count; i++)
            ReadFile(files[i], i + 1);
    }

    // The ".txt" files of the folder, numbered files in number order, then the others by name, so
    // that every run reads them in the same order.
    private static List<string> SaveFiles(string folder)
    {
        // A folder that cannot be listed counts as empty after the error is logged, so a
        // count-only read then sets the offset to 0.
        try
        {
            return Directory.GetFiles(folder, "*" + FileExtension)
                .Where(f => string.Equals(Path.GetExtension(f), FileExtension, StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => FileNumber(f) ?? long.MaxValue)
                .ThenBy(f => Path.GetFileName(f), StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("读取存档目录失败 " + folder + ": " + e.Message);
            return new List<string>();
        }
    }

    private static long? FileNumber(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        if (!name.StartsWith(FilePrefix, StringComparison.Ordinal))
            return null;
        // NumberStyles.None accepts digits only, so a sign, a space or a letter after the prefix
        // gives null and sorts the file behind the numbered ones. Comparing numbers puts 2 before
        // 10, which comparing names would reverse.
        return long.TryParse(name.AsSpan(FilePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    private void ReadFile(string szPath, int nIndex)
    {
        string line = "";
        int lineNo = 0;
        try
        {
            var info = new FileInfo(szPath);
            // Checked from the file's metadata, before any of its content is loaded.
            if (info.Length > MaxFileBytes)
            {
                EngineLog.LogError("AI editor save file " + szPath + ": " + info.Length + " bytes is more than a save file can hold; not read");
                return;
            }
            using var reader = new StreamReader(szPath, Encoding.UTF8);
            int n = 0;
            for (string? l = reader.ReadLine(); l != null; l = reader.ReadLine())
            {
                n++;
                // Each line overwrites the one before, so only the last line counts as the
                // document and lineNo points at it in error messages. A blank last line means no
                // battle is read, even if earlier lines hold text.
                line = l;
                lineNo = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Control goes on after a failure; if the file could not be opened, line is still
            // empty and the check below returns.
            Console.WriteLine(e.Message);
        }
        if (line.Trim().Length == 0)
            return;
        List<List<string>> document;
        try
        {
            document = EditorJson.ReadStringArrays(line, "the document");
            // Checked here as well as in BuildBattle so that the log can name the file and line.
            Validate(document);
        }
        catch (EditorDataException e)
        {
            EngineLog.LogError("AI editor save file " + szPath + " line " + lineNo + ": " + e.Message + "; the battle is not read");
            return;
        }
        BuildBattle(document, nIndex);
    }

    /// <summary>Reads every text of a document without building anything, so that a bad file builds no half battle.</summary>
    public static void Validate(List<List<string>> document)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Count != 3 || document.Any(l => l.Count < 1))
            throw new EditorDataException("the document must hold exactly three arrays (battle, players, frames), each with one string");
        // The parsed result is discarded; the call is made for the EditorDataException it raises
        // on bad text.
        TCreateBattleContext.FromJson(document[0][0]);
        List<string> players = EditorJson.ReadStringArray(document[1][0], "players");
        for (int i = 0; i < players.Count; i++)
            PlayerContextOf(players[i], i);
        List<string> frames = EditorJson.ReadStringArray(document[2][0], "frames");
        for (int i = 0; i < frames.Count; i++)
        {
            List<string> parts = EditorJson.ReadStringArray(frames[i], "frame " + i);
            if (parts.Count < 2)
                continue;   // skipped with its own log line when built
            FrameContext context = FrameContext.FromJson(parts[0]);
            List<string> commands = EditorJson.ReadStringArray(parts[1], "command list of frame " + context.nFrameIndex);
            for (int c = 0; c < commands.Count; c++)
            {
                string what = "command " + c + " of frame " + context.nFrameIndex;
                // The command is read twice: first as the base context to learn its mType, then as
                // the record for that type. Types other than USE_CARD and ADD_PLAYER pass with the
                // base check alone.
                var kind = new CmdContext();
                kind.ReadJson(EditorJson.ReadObject(commands[c], what));
                CmdContext? record = (FrameCommandType)kind.mType switch
                {
                    FrameCommandType.USE_CARD => new CmdUseCardContext(),
                    FrameCommandType.ADD_PLAYER => new CmdAddPlayerContext(),
                    _ => null,
                };
                record?.ReadJson(EditorJson.ReadObject(commands[c], what));
            }
        }
    }

    private static void PlayerContextOf(string text, int i)
    {
        try
        {
            PlayerContext.FromJson(text);
        }
        catch (EditorDataException e)
        {
            // Rethrown with the player's 0-based index, so the log says which entry is bad.
            throw new EditorDataException("player " + i + ": " + e.Message);
        }
    }

    public void BuildBattle(List<List<string>> listBattleJsonData, int nIndex)
    {
        ArgumentNullException.ThrowIfNull(listBattleJsonData);
        if (listBattleJsonData.Count != 3 || listBattleJsonData.Any(l => l == null || l.Count < 1))
            return;
        if (mEditBattleManagerSink == null)
        {
            EngineLog.LogError("BuildBattle>> there is no battle list to add the battle to");
            return;
        }
        try
        {
            // This method is public and can be given a document that ReadFile never checked.
            // Validating before the battle is created keeps a bad text from leaving a partly
            // filled battle in the list.
            Validate(listBattleJsonData);
        }
        catch (EditorDataException e)
        {
            EngineLog.LogError("BuildBattle>> " + e.Message + "; the battle is not built");
            return;
        }
        var battle = new CBattle();
        // The battle's own values are parsed before it joins the list; its frames and players are
        // filled in afterwards, frames first although players come earlier in the document.
        battle.ParseFromJson(listBattleJsonData[0][0]);
        mEditBattleManagerSink.AddNewBattle(battle);
        battle.GetFrameManager()?.ParseFromJson(listBattleJsonData[2][0]);
        battle.GetBattlePalyerManager()?.ParseFromJson(listBattleJsonData[1][0]);
        // Only the document with index 1 asks for a selection, and it asks for battle id 1; later
        // ones leave the selection alone.
        if (nIndex == 1)
            mEditBattleManagerSink.SwitchBattle(1);
    }
}
