namespace Zorv.Script.AIEditor;

/// <summary>What a player manager tells its battle.</summary>
public interface IBattlePlayerManagerSink
{
    void OnAddPlayer(PlayerContext context);
    void OnDeletePlayer(PlayerContext context);
}
