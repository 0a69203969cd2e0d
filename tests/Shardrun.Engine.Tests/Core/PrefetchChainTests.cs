using Shardrun.Engine;
using Xunit;

namespace Shardrun.Engine.Tests.Core;

public class PrefetchChainTests
{
    // Turns restart each frame and the set grows with the crowd; a turn's notes past its room, and notes of
    // freed or missing objects, are dropped rather than spilling into the next turn's.
    [Fact]
    public void TurnsFollowTheFrameAndNotesStayInTheirTurn()
    {
        var chain = new PrefetchChain(perTurn: 3, ahead: 2);
        var objects = new object[5000];
        for (int i = 0; i < objects.Length; i++) objects[i] = new byte[200];
        for (int frame = 1; frame <= 3; frame++)
        {
            for (int n = 0; n < objects.Length; n++)
            {
                int turn = chain.Begin(frame);
                Assert.Equal(n, turn);
                int k = chain.Note(turn, 0, objects[n], lines: 5);
                Assert.Equal(3, k);
                k = chain.Note(turn, k, null);
                chain.End(turn, chain.NoteItems<int>(turn, 0, null));
            }
        }
        Assert.Equal(0, chain.Begin(4));
    }

    // Below the crowd it is made for, the chain gives no turns (its hints would cost more than they save) and
    // starts the frame after one with enough.
    [Fact]
    public void SmallCrowdsGetNoTurns()
    {
        var chain = new PrefetchChain(perTurn: 4, ahead: 1, minTurns: 100);
        int Frame(int frame, int turns)
        {
            int given = 0;
            for (int n = 0; n < turns; n++) if (chain.Begin(frame) >= 0) given++;
            return given;
        }
        Assert.Equal(0, Frame(1, 150));
        Assert.Equal(50, Frame(2, 50));
        Assert.Equal(0, Frame(3, 150));
        Assert.Equal(150, Frame(4, 150));
    }
}
