/*
 * Checks how DataMgr loads a folder of design tables into its static fields and fills the column
 * numbers in Col. Each test copies the sample tables to a temporary folder, and two of them spoil
 * one table to see how far the load gets. Tables load in a fixed order and loading stops at the
 * first failure, so the earlier ones stay filled and the later ones are empty.
 */
using CityTools;
using Zorv.Platform;

namespace Tools.Tests.Castles;

[Collection("DesignTables")]
public sealed class DataMgrTests
{
    [Fact]
    public void Sample_folder_loads_all_six_tables()
    {
        using var files = new DesignFiles();
        files.CopySamples();
        Assert.True(DataMgr.Load(files.Folder));
        Assert.True(DataMgr.IsLoad());
        Assert.Equal(["3001 弓手", "3002 枪兵", "3003 投石车"], DataMgr.AllMonsterIdList);
        Assert.Equal(3, DataMgr.Col.CityMapID);
        Assert.Equal(0, DataMgr.Col.CityID);
        Assert.Equal(10, DataMgr.Col.CityAttackerID);
        Assert.Equal(2, DataMgr.Col.CastleMasterArmingId);
        Assert.Equal(5, DataMgr.Col.TroopsCoordinate);
        Assert.Equal(5, DataMgr.Col.GroupAngle);
        Assert.Equal(1, DataMgr.Col.SkinPath);
        // Keys match as text, so the number here and the string "1203" below both find their rows.
        var row = DataMgr.cityData!.GetLine(["castleID", 1201])!;
        Assert.Equal("北门,有护城河", DataMgr.cityData.GetValue(row, "szDescribe", ""));
        Assert.Equal([21, 22], DataMgr.cityData.GetIdList(DataMgr.cityData.GetLine(["castleID", "1203"])!, "attackArmingID"));
    }

    [Fact]
    public void Monster_table_without_data_rows_fails_the_load_after_four_tables()
    {
        using var files = new DesignFiles();
        files.CopySamples();
        files.Write("Monster.csv", "{int}id,{string}name,{int}model\n{name}怪物ID,名称,模型\n");
        Assert.False(DataMgr.Load(files.Folder));
        // IsLoad is true even after this failed load; only the result of Load tells that all
        // tables were read.
        Assert.True(DataMgr.IsLoad());
        Assert.Empty(DataMgr.AllMonsterIdList);
        Assert.NotEmpty(DataMgr.groupData!.csvFile);
        Assert.Equal("", DataMgr.monsterData!.csvFile);
        Assert.Equal("", DataMgr.skinInfoData!.csvFile);
        // The skin table comes after the monster table and was not reached, so its column stays at
        // -1.
        Assert.Equal(-1, DataMgr.Col.SkinPath);
        Assert.True(files.Logged(EngineLogLevel.Error, "Monster.csv"));
    }

    [Fact]
    public void Missing_castle_table_throws_and_only_the_positions_are_loaded()
    {
        using var files = new DesignFiles();
        files.CopySamples();
        File.Delete(files.Path1("Castle.csv"));
        // A missing file throws instead of returning false. The positions in cityData load before
        // the castle table and remain, while the later tables exist but hold no rows.
        Assert.Throws<FileNotFoundException>(() => DataMgr.Load(files.Folder));
        Assert.NotEmpty(DataMgr.cityData!.csvFile);
        Assert.Equal("", DataMgr.castleData!.csvFile);
        Assert.Empty(DataMgr.troopData!.DataLines);
    }
}
