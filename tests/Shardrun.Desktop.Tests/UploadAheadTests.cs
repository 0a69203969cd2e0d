using Shardrun.Desktop.Rendering;
using Shardrun.Engine;

namespace Shardrun.Desktop.Tests;

public class UploadAheadTests
{
    [Fact]
    public void Each_object_a_build_makes_is_looked_at_once_a_few_at_a_time_however_many_frames_it_is_covered()
    {
        EngineWorld.StartFresh();
        // Objects without pictures: only the walk is measured, so no graphics device is needed.
        var ahead = new UploadAhead(null);
        var waiting = new List<GameObject>();
        for (int i = 0; i < 5000; i++) waiting.Add(new GameObject("piece " + i));

        int calls = 0;
        // With nothing left of the budget, a call still gets through a slice of the list, never all of it.
        while (!ahead.Step(waiting, 0) && calls < 1000)
        {
            calls++;
            Assert.True(ahead.Walked <= calls * 64, $"call {calls} walked {ahead.Walked}");
        }
        Assert.InRange(calls, 5000 / 64 - 1, 5000 / 64 + 1);
        Assert.Equal(5000, ahead.Walked);

        // Frames covered while the build's next step has not come walk nothing again.
        for (int i = 0; i < 10; i++) Assert.True(ahead.Step(waiting, 6));
        Assert.Equal(5000, ahead.Walked);

        // The next step's objects, and only those.
        for (int i = 0; i < 10; i++) waiting.Add(new GameObject("more " + i));
        Assert.True(ahead.Step(waiting, 6));
        Assert.Equal(5010, ahead.Walked);

        // The scene went in (its waiting list emptied); the next build is walked from its start.
        waiting.Clear();
        Assert.True(ahead.Step(waiting, 6));
        waiting.Add(new GameObject("next scene"));
        Assert.True(ahead.Step(waiting, 6));
        Assert.Equal(5011, ahead.Walked);
    }
}
