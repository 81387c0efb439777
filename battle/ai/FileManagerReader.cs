using BattleInterface;
using Zorv.BehaviorTree;

namespace AIService;

/// <summary>Lets the tree engine read through a battle field's file manager.</summary>
public sealed class FileManagerReader : IBehaviorFileReader
{
    private readonly IBattleField m_oBattleField;

    public FileManagerReader(IBattleField field) => m_oBattleField = field;

    // The field's file manager may be handed over after the workspace was made, so it is asked for each read.
    public byte[]? ReadFile(string path, string extension) => m_oBattleField.GetFileManager()?.FileOpen(path, extension);
}
