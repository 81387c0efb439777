namespace Zorv.Battle;

/// <summary>Where a battle's batcher hands its envelopes on the main thread.</summary>
public interface IBattleEventOutputSink
{
    void OnBattleEventOutput(OutputEventContext context);
}
