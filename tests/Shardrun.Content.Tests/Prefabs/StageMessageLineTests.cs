using Shardrun.Content.Stages;
using Shardrun.Content.Tests.Support;
using static Shardrun.Content.Tests.SceneRun;

namespace Shardrun.Content.Tests.Prefabs;

/// <summary>The HUD's message line keeps out of the way of the play it reports on.</summary>
public sealed class StageMessageLineTests() : HeadlessGameTest("message-line")
{
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [InlineData("Depot")]
    [InlineData("SignalTower")]
    public void A_streak_message_sits_in_the_counters_column_clear_of_the_middle_of_the_view_and_of_the_other_panels(string stage)
    {
        Assert.True(SceneManager.LoadScene(stage));
        Frames(2);
        var hud = StageScene.InPlay!.screens.hud!;
        hud.displayLoadMessage("ui-hud-checkpoint");
        Frames(1);
        var box = hud.messageContainer!.gameObject;
        Assert.True(box.activeInHierarchy);
        var message = box.GetComponent<RectTransform>()!.ScreenRect();
        var root = box.transform.parent!;
        Rect Of(string name) => root.Find(name)!.GetComponent<RectTransform>()!.ScreenRect();

        // Wardens come in from the north, over the middle of the view: none of it is covered.
        float w = Screen.width;
        Assert.True(message.xMin > w * 0.65f, $"the message {message} reaches into the middle of a {w}-wide view");
        // Right under the shard and streak counters (screen rows count up from the bottom), in their column, and on top of none of the HUD's panels.
        var stats = Of("Stats");
        Assert.True(message.xMax <= stats.xMax + 0.5f && message.yMax <= Of("Streak").yMin, $"the message {message} is not under the counters {stats}");
        foreach (var other in new[] { "Stats", "Streak", "Trial Clock", "Extra Life", "Objective" })
            Assert.False(Overlap(message, Of(other)), $"the message {message} covers the {other} panel {Of(other)}");
    }
}
