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
}
