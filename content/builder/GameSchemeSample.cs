using ContentWriter;

namespace ContentBuilder;

/// <summary>
/// The sample game data set the "gamescp" bundle carries: loading-screen hints and a few game
/// settings, the configuration the sample scripts read through the Lua export.
/// </summary>
public static class GameSchemeSample
{
    public const string DataSetName = "GameScheme.dsr";
    public const int HintFileId = 0;
    public const int SettingFileId = 1;

    public static readonly DataFileDef HintDef = new()
    {
        FileId = HintFileId,
        BinFileName = "cfg_Hint.bytes",
        Record = new StructDef("cfg_Hint", new[]
        {
            FieldDef.Single("iID", FieldType.Int32),
            FieldDef.Single("szText", FieldType.String),
            FieldDef.Dynamic("arrWeight", FieldType.Int32),
        }),
        Indexes = new[] { new IndexDef("cfg_Hint_idx0", new[] { "iID" }) },
        Utf8 = true,
    };

    public static readonly DataFileDef SettingDef = new()
    {
        FileId = SettingFileId,
        BinFileName = "cfg_Setting.bytes",
        Record = new StructDef("cfg_Setting", new[]
        {
            FieldDef.Single("iID", FieldType.Int32),
            FieldDef.Single("szKey", FieldType.String),
            FieldDef.Single("iValue", FieldType.Int32),
        }),
        Indexes = new[] { new IndexDef("cfg_Setting_idx0", new[] { "iID" }) },
        Utf8 = true,
    };

    public static readonly object?[][] HintRows =
    {
        new object?[] { 1, "Cards spawn troops next to your flag.", new[] { 5, 1 } },
        new object?[] { 2, "A battle ends when a flag falls or the time runs out.", new[] { 3 } },
        new object?[] { 3, "Troops cross the river only at the bridge.", Array.Empty<int>() },
    };

    public static readonly object?[][] SettingRows =
    {
        // The sample battle: world 1, field number 1 (the castle of the battle scheme's area row).
        new object?[] { 1, "sample_battle_world", 1 },
        new object?[] { 2, "sample_battle_field_no", 1 },
        new object?[] { 3, "sample_battle_seed", 20161226 },
        new object?[] { 4, "sample_battle_frames", 30 },
    };

    /// <summary>The data set document and its data files, by the names the bundle carries them under.</summary>
    public static IReadOnlyDictionary<string, byte[]> Build() => DataSetWriter.Build(DataSetName, new[]
    {
        new DataFileContent(HintDef, HintRows),
        new DataFileContent(SettingDef, SettingRows),
    });
}
