/*
 * Tests the in-game HUD: streak levels, messages, the tablet, the objective box, and the death and
 * pause hooks. The constructor builds a game manager, a level manager and a HUD with a message
 * box, and swaps the global audio output for a SoundLog that Dispose removes again. Tests change
 * the state the HUD reads, such as shardStreak through StreakTo, a key press or an objective, then
 * run a frame with Step and check texts, flags and sounds. Direct calls such as
 * displayLoadPriorityMessage take effect at once, without a frame.
 */
using UIText = Shardrun.Engine.Text;
using Shardrun.Game.Actors;
using Shardrun.Game.Frontend;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Tests.Stage;

public class ZentGameGUITests : StageTest
{
    /// <summary>
    /// Records the clip names of one-shot sounds in play order, so a test can check both which
    /// sound a streak level played and that a falling streak played none.
    /// </summary>
    private sealed class SoundLog : IAudioOutput
    {
        public readonly List<string> played = new();
        public void Update(IReadOnlyList<AudioSource> sources) { }
        public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => played.Add(clip.name);
    }

    private readonly SoundLog _sounds = new();
    private readonly ZentLevelManager _lm;
    private readonly ZentGameGUI _hud;
    private readonly GameObject _box;
    private readonly UIText _message;

    public ZentGameGUITests()
    {
        AudioSystem.Output = _sounds;
        MakeGameManager();
        _lm = MakeLevelManager();
        var go = new GameObject("HUD");
        _hud = go.AddComponent<ZentGameGUI>();
        // Three quotas but only two sounds: level 3 has none of its own and must play "high"
        // again.
        _hud.streakQuotas = [10, 25, 50];
        _hud.streakSounds = [AudioClip.Silent("low", 0.2f), AudioClip.Silent("high", 0.2f)];
        _box = new GameObject("MessageBox");
        _box.transform.SetParent(go.transform, false);
        _hud.messageContainer = _box.AddComponent<AudioSource>();
        _message = new GameObject("MessageText").AddComponent<UIText>();
        _hud.messageText = _message;
        Step();
    }

    public override void Dispose()
    {
        // The output is static, so a log left in place would also receive the sounds of later
        // tests.
        AudioSystem.Output = null;
        base.Dispose();
    }

    /// <summary>
    /// Sets the streak directly and runs one frame, in which the HUD compares it with the quotas. A
    /// jump may pass several quotas at once.
    /// </summary>
    private void StreakTo(int streak)
    {
        _lm.shardStreak = streak;
        Step();
    }

    [Fact]
    public void Streak_levels_climb_with_message_and_sound_and_the_last_sound_serves_higher_levels()
    {
        StreakTo(9);
        Assert.Equal(0, _hud.streakLevel);
        Assert.Empty(_sounds.played);

        // Entry 0 of ui-shardStreak is the line with the number and the entries after it name the
        // levels, so level 1 at a streak of 10 reads "Nice".
        StreakTo(10);
        Assert.Equal("<color=magenta>Nice</color>\nStreak of 10!", _message.text);
        StreakTo(25);
        Assert.Equal("<color=magenta>Great</color>\nStreak of 25!", _message.text);
        StreakTo(50);
        Assert.Equal("<color=magenta>Amazing</color>\nStreak of 50!", _message.text);
        Assert.Equal(3, _hud.streakLevel);
        Assert.Equal(["low", "high", "high"], _sounds.played);
    }

    [Fact]
    public void At_the_top_level_a_lost_streak_walks_down_silently_and_climbs_again()
    {
        StreakTo(50);
        Assert.Equal(3, _hud.streakLevel); // three levels in one frame: three messages, the last one stays
        Assert.Equal(["low", "high", "high"], _sounds.played);
        Assert.Equal("<color=magenta>Amazing</color>\nStreak of 50!", _message.text);

        // No quota is met at 0, so all three levels fall in this one frame; the sound count stays
        // at 3.
        StreakTo(0);
        Assert.Equal(0, _hud.streakLevel);
        Assert.Equal(3, _sounds.played.Count);

        StreakTo(10);
        Assert.Equal(1, _hud.streakLevel);
        Assert.Equal("<color=magenta>Nice</color>\nStreak of 10!", _message.text);
    }

    [Fact]
    public void At_the_top_level_the_walk_down_stops_at_the_quotas_the_streak_still_meets()
    {
        StreakTo(50);
        // 30 is under 50 but still over 25, so only the third level is lost.
        StreakTo(30);
        Assert.Equal(2, _hud.streakLevel);
    }

    [Fact]
    public void Below_the_top_level_a_lost_streak_leaves_the_level_until_its_quota_is_reached()
    {
        StreakTo(30);
        Assert.Equal(2, _hud.streakLevel);
        // Emptied so that a message shown on the way would be seen. Level 2 is not the top, so the
        // fall to 0 keeps it, and passing 10 and 25 again announces nothing; only 50 does.
        _message.text = "";
        foreach (var s in new[] { 0, 10, 25, 49 }) StreakTo(s);
        Assert.Equal(2, _hud.streakLevel);
        Assert.Equal("", _message.text);
        StreakTo(50);
        Assert.Equal(3, _hud.streakLevel);
        Assert.Equal("<color=magenta>Amazing</color>\nStreak of 50!", _message.text);
    }

    [Fact]
    public void A_streak_level_raises_a_lower_longest_streak()
    {
        _lm.maxStreak = 3;
        // 12 meets the quota of 10, and reaching that level lifts maxStreak from 3 to 12.
        StreakTo(12);
        Assert.Equal(12, _lm.maxStreak);
    }

    [Fact]
    public void A_priority_message_holds_back_plain_ones_until_the_box_has_gone()
    {
        _hud.displayLoadPriorityMessage("msg-a");
        Assert.Equal("Message A", _message.text);
        Assert.True(_box.activeSelf);
        _hud.displayLoadMessage("msg-b");
        // The plain message is tried both before and after a frame, because the priority flag has
        // to outlast the frame while the box is active.
        Step();
        _hud.displayLoadMessage("msg-b");
        Assert.Equal("Message A", _message.text);

        _box.SetActive(false); // the box's own animation hides it
        // This frame lets the HUD notice the hidden box and clear the flag, after which a plain
        // message is accepted.
        Step();
        Assert.False(_hud.priorityMessage);
        _hud.displayLoadMessage("msg-b");
        Assert.Equal("Message B", _message.text);
    }

    [Fact]
    public void A_priority_message_over_another_is_not_shown_but_keeps_the_flag()
    {
        _hud.displayLoadPriorityMessage("msg-a");
        _hud.displayLoadPriorityMessage("msg-b");
        Assert.Equal("Message A", _message.text);
        Assert.True(_hud.priorityMessage);
    }

    [Fact]
    public void Streak_messages_are_not_held_back_by_a_priority_message()
    {
        _hud.displayLoadPriorityMessage("msg-a");
        StreakTo(10);
        Assert.Equal("<color=magenta>Nice</color>\nStreak of 10!", _message.text);
    }

    private (Animator animator, GameObject holder) AddTablet(KeyCode key)
    {
        // The holder lets a test make the tablet unavailable through its parent while the tablet's
        // own active flag stays true.
        var holder = new GameObject("TabletHolder");
        var tablet = new GameObject("Tablet");
        tablet.transform.SetParent(holder.transform, false);
        var animator = tablet.AddComponent<Animator>();
        _hud.tabletAnimator = animator;
        var inputs = new GameObject("Inputs").AddComponent<ZentGamePadInputs>();
        inputs.keyboardInputs = new ZentGamePadInputs.controls { tabletButton = key };
        inputs.gamepads = [new ZentGamePadInputs.controls { tabletButton = KeyCode.JoystickButton3 }];
        Step();
        return (animator, holder);
    }

    [Fact]
    public void The_tablet_key_opens_and_closes_the_tablet_from_keyboard_or_pad()
    {
        var (animator, _) = AddTablet(KeyCode.Tab);
        InputState.Tap(KeyCode.Tab);
        Step();
        Assert.True(animator.GetBool("Open"));
        // The pad button closes what the keyboard opened: both devices toggle the same Open flag.
        InputState.Tap(KeyCode.JoystickButton3);
        Step();
        Assert.False(animator.GetBool("Open"));
    }

    [Fact]
    public void The_tablet_key_while_the_tablet_is_unavailable_only_logs()
    {
        var (animator, holder) = AddTablet(KeyCode.Tab);
        holder.SetActive(false);
        InputState.Tap(KeyCode.Tab);
        Step();
        Assert.False(animator.GetBool("Open"));
        Assert.True(Logged("Player pressed Tablet. But it failed."));
    }

    [Fact]
    public void The_objective_shows_its_text_and_the_active_items_while_play_runs()
    {
        var container = new GameObject("ObjectiveBox");
        // Starts hidden, so the later check proves that the HUD opened it.
        container.SetActive(false);
        _hud.objectiveContainer = container;
        _hud.objectiveText = new GameObject("ObjText").AddComponent<UIText>();
        _hud.objectiveCounter = new GameObject("ObjCount").AddComponent<UIText>();
        // Three plain objects and one ZentEntity make 4; switching off one of each kind leaves 2.
        var items = new GameObject("Files");
        for (int i = 0; i < 3; i++) new GameObject("File" + i).AddComponent<ZentObject>().transform.SetParent(items.transform, false);
        var inner = new GameObject("Cabinet");
        inner.transform.SetParent(items.transform, false);
        inner.AddComponent<ZentEntity>(); // derived kinds count too
        var objective = new GameObject("Objective").AddComponent<ZentMissionObjective>();
        objective.missionName = "obj-find";
        objective.counting = items.transform;
        Step();

        Assert.Equal("4", _hud.objectiveCounter.text);
        Assert.Equal("Find the files", _hud.objectiveText.text);
        Assert.True(container.activeSelf);

        items.transform.GetChild(0).gameObject.SetActive(false);
        inner.SetActive(false);
        Step();
        Assert.Equal("2", _hud.objectiveCounter.text);

        // While paused the counter text is emptied and the container hidden, but the objective's
        // name stays in its text field.
        Game.Core.ZentGameManager.singleton!.doPause(true);
        Step();
        Assert.Equal("", _hud.objectiveCounter.text);
        Assert.Equal("Find the files", _hud.objectiveText.text);
        Assert.False(container.activeSelf);
    }

    [Fact]
    public void An_objective_that_counts_nothing_shows_no_counter_box()
    {
        _hud.objectiveContainer = new GameObject("ObjectiveBox");
        _hud.objectiveCounter = new GameObject("ObjCount").AddComponent<UIText>();
        _hud.objectiveCounterBox = new GameObject("CounterBox");
        var objective = new GameObject("Objective").AddComponent<ZentMissionObjective>();
        objective.missionName = "obj-find"; // "Reach the lift": nothing to count
        Step();
        Assert.False(_hud.objectiveCounterBox.activeSelf);

        var items = new GameObject("Files");
        new GameObject("File").AddComponent<ZentObject>().transform.SetParent(items.transform, false);
        // Giving the objective a parent to count brings the counter box back in the next frame,
        // with its one item counted.
        objective.counting = items.transform;
        Step();
        Assert.True(_hud.objectiveCounterBox.activeSelf);
        Assert.Equal("1", _hud.objectiveCounter.text);
    }

    private sealed class Calls : Behaviour
    {
        public int deaths, pauses;
        public void died() => deaths++;
        public void paused() => pauses++;
    }

    [Fact]
    public void Death_and_pause_entry_points_invoke_their_hooks_and_deactivation_hides_the_notices()
    {
        var calls = new GameObject("Calls").AddComponent<Calls>();
        _hud.onDie.Add(calls.died);
        _hud.onPauseGame.Add(calls.paused);
        var notice = new GameObject("ExtraLife");
        notice.transform.SetParent(_hud.transform, false);
        _hud.extraLifeMessage = notice;

        _hud.displayLoadMessage("msg-a");
        _hud.showDeathScreen();
        Assert.Equal(1, calls.deaths);
        Assert.False(_box.activeSelf);
        _hud.CallPause();
        Assert.Equal(1, calls.pauses);

        // showDeathScreen hid the box, so it is shown again first. The checks read activeSelf,
        // which a deactivated parent does not change, so the HUD must switch off both notices
        // itself.
        _box.SetActive(true);
        _hud.gameObject.SetActive(false);
        Assert.False(_box.activeSelf);
        Assert.False(notice.activeSelf);
    }
}
