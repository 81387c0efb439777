using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*Name*'
    // dotnet run -c Release --project bench -- --battle-view-blocks [blocks]
    // dotnet run -c Release --project bench -- --binding-pairs [seconds] [row name part]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--battle-view-blocks")
        {
            Presentation.BattleViewBench.RunInBlocks(args.Length > 1 ? int.Parse(args[1]) : 40);
            return;
        }
        if (args.Length > 0 && args[0] == "--binding-pairs")
        {
            LuaBindingBench.RunInPairs(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5,
                args.Length > 2 ? args[2] : null);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
