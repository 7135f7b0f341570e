/*
 * Compares the exact console text of PrintInfoSkipList for a two-entry list whose levels are fixed
 * by scripted draws.
 */
using Corvid.Utility;
using CorvidGameplay.Orthogonal.SkipList;
using Gameplay.Tests.Support;

namespace Gameplay.Tests.Orthogonal;

[Collection(LogCollection.Name)]
public class SkipListPrintTests
{
    [Fact]
    public void PrintWritesEveryLevelThenTheSizes()
    {
        // The first entry added draws 0.1 and is promoted, then 0.9 and stops; the second draws
        // 0.9 and stays at the bottom. Level:1 therefore lists just 1:2.
        var list = new SkipList<GameId, int>(new ScriptedRandom(0.1, 0.9, 0.9));
        list.AddOrUpdate(new GameId(1, 2), 7, 0);
        list.AddOrUpdate(new GameId(1, 1), 5, 0);
        TextWriter original = Console.Out;
        var output = new StringWriter();
        try
        {
            Console.SetOut(output);
            list.PrintInfoSkipList();
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is restored even when printing
            // throws.
            Console.SetOut(original);
        }

        Assert.Equal(
            "Level:1\n(key:HostId: 1 InstanceId: 2,score:7) \n-------------------------"
            + "Level:0\n(key:HostId: 1 InstanceId: 1,score:5) (key:HostId: 1 InstanceId: 2,score:7) \n-------------------------"
            + "Current MaxLevel:2\nCurrent MaxLength:2\n",
            output.ToString());
    }
}
