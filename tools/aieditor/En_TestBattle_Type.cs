namespace Zorv.Script.AIEditor;

/// <summary>The editor's state numbers, sent by the scripts with every command.</summary>
public enum En_TestBattle_Type
{
    en_testBattle_type_none = 0,
    en_testBattle_type_battle = 1,
    en_testBattle_type_Path = 2,
    en_testBattle_type_Block = 3,
}
