/*
 * Takes ZentSceneTransition through changes between two registered scenes, Menu and Stage, with a
 * game manager present and a counter on onComplete. Start has to run before Loading, because it
 * creates the counter that Loading hooks up. An immediate change is over when the call returns,
 * while an asynchronous one runs over several frames on a clone of the loading screen. Tests
 * therefore look up the clone with LoadingCopy to see the progress bar or release the hold, and
 * read the static isLoading to tell whether a change is under way.
 */
using Shardrun.Game.Core;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Tests.Support;

namespace Shardrun.Game.Tests.Core;

public class SceneTransitionTests : EngineTest
{
    private ZentGameManager _gm = null!;
    private HitCounter _completed = null!;

    /// <summary>
    /// The flags are set on the original before changeScene is called, so that the clone made from
    /// it carries them. The bar starts at 0, which makes a later value of 1 proof of progress.
    /// </summary>
    private ZentSceneTransition Loading(bool async = true, bool hold = false, bool keeper = true)
    {
        var go = new GameObject("Loading Screen");
        if (keeper) go.AddComponent<SceneKeeper>();
        var bar = new GameObject("Bar");
        bar.transform.SetParent(go.transform);
        var transition = go.AddComponent<ZentSceneTransition>();
        transition.async = async;
        transition.dontStartYet = hold;
        transition.loadingBar = bar.AddComponent<Image>();
        transition.loadingBar.fillAmount = 0f;
        transition.onComplete.Add(_completed.Hit);
        Shardrun.Engine.Engine.Commit();
        return transition;
    }

    private void Start(string scene = "Menu")
    {
        SceneManager.Register("Menu", static () => new GameObject("menu object"));
        SceneManager.Register("Stage", static () => new GameObject("stage object"));
        // Loaded before the manager and the counter exist, so this load cannot take them away.
        SceneManager.LoadScene(scene);
        _gm = new GameObject("gm").AddComponent<ZentGameManager>();
        _gm.autoLoadData = false;
        _completed = HitCounter.Create("completed");
        // The counter has to outlive the scene change, as its hits are read once the new scene is
        // in.
        EngineObject.DontDestroyOnLoad(_completed);
        Shardrun.Engine.Engine.Commit();
    }

    /// <summary>
    /// Finds the clone by the suffix the engine gives it; null means that no such copy is there.
    /// </summary>
    private static ZentSceneTransition? LoadingCopy() =>
        GameObject.Find("Loading Screen(Clone)")?.GetComponent<ZentSceneTransition>();

    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_changes()
    {
        Start();
        var t = Loading();
        t.changeScene("Nowhere");
        // Three frames are enough for a real change to finish in the tests below, so a load
        // started by mistake would show.
        Step(3);
        Assert.True(Logged("SceneTransition Error: The scene 'Nowhere' does not exist on the list."));
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Null(LoadingCopy());
        Assert.False(ZentSceneTransition.isLoading);
    }

    [Fact]
    public void An_immediate_change_leaves_a_paused_game_paused()
    {
        Start();
        var t = Loading(async: false);
        _gm.doPause(true);
        t.changeScene("Stage");
        // Checked without a Step: the immediate path swaps the scene inside the call, and it
        // leaves the pause, the time scale and onComplete alone.
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.True(_gm.pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(ZentSceneTransition.isLoading);
        Assert.Equal(0, _completed.hits);
    }

    [Fact]
    public void An_asynchronous_change_clears_pause_and_cutscene_and_removes_its_copy()
    {
        Start();
        var t = Loading();
        _gm.doPause(true);
        _gm.doCutscene(true);
        t.changeScene("Stage");
        Assert.True(ZentSceneTransition.isLoading);
        Step(3);

        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.False(_gm.pause);
        Assert.False(_gm.cutscene);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, _completed.hits);
        Assert.False(ZentSceneTransition.isLoading);
        var copy = LoadingCopy();
        Assert.NotNull(copy);
        Assert.Equal(1f, copy!.loadingBar!.fillAmount);

        // The copy stays for a while after the change: it is still there about 2.5 seconds later
        // and gone by about 3.5. Its removal must not fire onComplete again.
        StepSeconds(2.5f);
        Assert.NotNull(LoadingCopy());
        StepSeconds(1f);
        Assert.Null(LoadingCopy());
        Assert.Equal(1, _completed.hits);
    }

    [Fact]
    public void The_hold_flag_keeps_the_new_scene_out_until_the_copy_is_released()
    {
        Start();
        var t = Loading(hold: true);
        t.changeScene("Stage");
        // Ten frames, where three suffice without the hold, so it is the flag and not slow loading
        // that keeps Menu active.
        Step(10);
        var copy = LoadingCopy()!;
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        // A full bar with Menu still active means the loading is done and only the switch is held
        // back.
        Assert.Equal(1f, copy.loadingBar!.fillAmount);
        Assert.True(ZentSceneTransition.isLoading);
        Assert.Equal(0, _completed.hits);

        t.setHoldFlag(false); // the called component: not the copy, so nothing changes
        Step(5);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);

        copy.setHoldFlag(false);
        Step(3);
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.Equal(1, _completed.hits);
        Assert.False(ZentSceneTransition.isLoading);
    }

    [Fact]
    public void A_loading_screen_without_a_keeper_still_completes()
    {
        Start();
        var t = Loading(keeper: false);
        _gm.doPause(true);
        t.changeScene("Stage");
        Step(3);
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.False(_gm.pause);
        // The hit shows the routine ran on past the scene swap to its end, even with no
        // SceneKeeper on the loading screen.
        Assert.Equal(1, _completed.hits);
    }

    [Fact]
    public void Restart_loads_the_active_scene_again()
    {
        Start("Stage");
        var original = GameObject.Find("stage object");
        var t = Loading(async: false);
        t.restartScene();
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        // The scene's name is Stage before and after, so it proves nothing about a reload. The old
        // object does: the reference is still set, but a destroyed engine object converts to
        // false, and a new one of the same name has taken its place.
        Assert.False(original);
        Assert.NotNull(GameObject.Find("stage object"));
    }
}
