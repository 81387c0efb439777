namespace Game.Tests;

public class ProgramTests
{
    [Fact]
    public void StartsAndExitsCleanly() => Assert.Equal(0, Zorv.Game.Program.Main([]));
}
