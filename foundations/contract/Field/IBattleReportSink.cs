namespace BattleInterface;

/// <summary>Receiver of a field's reports, in firing order.</summary>
public interface IBattleReportSink
{
    void OnBattleReport(ReportContext context);

    void SetFieldID(uint nFieldID);

    void SetFieldNo(uint nFieldNo);

    void SetBattleRoomID(uint nRoomID);

    void SetWorldID(uint nWorldID);
}
