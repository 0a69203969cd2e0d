/*
 * Tests the death panel's row of life icons and its choice between continuing and game over. The
 * constructor builds a fresh inactive panel with one icon for each test; a test sets livesLeft on
 * the level manager, calls countLives or areWeOutOfLives, and reads the icons through Shown or the
 * chosen path through Paths. countLives(true) shows one icon more than livesLeft,
 * countLives(false) exactly livesLeft.
 */
using Shardrun.Game.Stage;

namespace Shardrun.Game.Tests.Stage;

public class ZentDeathScreenTests : StageTest
{
    private sealed class Paths : Behaviour
    {
        public readonly List<string> taken = new();
        public void carryOn() => taken.Add("continue");
        public void gameOver() => taken.Add("game over");
    }

    private readonly ZentLevelManager _lm;
    private readonly Transform _row;
    private readonly ZentDeathScreen _screen;
    private readonly Paths _paths;

    public ZentDeathScreenTests()
    {
        MakeGameManager();
        _lm = MakeLevelManager();
        var panel = new GameObject("DeathPanel");
        // Inactive before the component is added, so the panel's opening count runs only when a
        // test activates it.
        panel.SetActive(false);
        var row = new GameObject("Lives");
        row.transform.SetParent(panel.transform, false);
        new GameObject("Icon").transform.SetParent(row.transform, false);
        _screen = panel.AddComponent<ZentDeathScreen>();
        _screen.container = row.AddComponent<Image>();
        _row = row.transform;
        _paths = new GameObject("Paths").AddComponent<Paths>();
        _screen.onContinue.Add(_paths.carryOn);
        _screen.onGameOver.Add(_paths.gameOver);
        Shardrun.Engine.Engine.Commit();
    }

    /// <summary>
    /// Reads each icon's own flag, which keeps its value even while the panel is inactive, as in
    /// the tests that call countLives directly.
    /// </summary>
    private bool[] Shown() => Enumerable.Range(0, _row.childCount).Select(i => _row.GetChild(i).gameObject.activeSelf).ToArray();

    [Fact]
    public void Opening_shows_the_life_just_lost_then_counting_again_takes_it_away()
    {
        _lm.livesLeft = 2;
        _screen.gameObject.SetActive(true); // opens with countLives(true)

        Assert.Equal(3, _screen.poolCount);
        Assert.Equal([true, true, true], Shown());
        Assert.True(Logged("DEATH: Count is 3   True"));

        _screen.countLives(false);
        Assert.Equal(3, _screen.poolCount);
        Assert.Equal([true, true, false], Shown());
        Assert.True(Logged("DEATH: Count is 2   False"));
    }

    [Fact]
    public void The_row_only_grows_and_later_deaths_reuse_the_icons()
    {
        _lm.livesLeft = 4;
        _screen.countLives(false);
        _lm.livesLeft = 1;
        // One life left plus the one just lost gives 2 shown; the other two of the four icons are
        // hidden, not destroyed.
        _screen.countLives(true);
        Assert.Equal(4, _screen.poolCount);
        Assert.Equal([true, true, false, false], Shown());
        Assert.Equal(["Icon", "Icon(Clone)", "Icon(Clone)", "Icon(Clone)"], Enumerable.Range(0, 4).Select(i => _row.GetChild(i).name));
    }

    [Fact]
    public void Copies_take_the_first_icon_as_it_is_now_and_children_beyond_the_pool_are_left_alone()
    {
        // Created outside the row, so the first count finds only the icon and the pool holds 1.
        var stranger = new GameObject("Decoration");
        _lm.livesLeft = 0;
        _screen.countLives(false); // hides icon 0, the first one included
        Assert.Equal([false], Shown());
        stranger.transform.SetParent(_row, false);
        _lm.livesLeft = 1;
        _screen.countLives(false);
        // Two children already: nothing copied, the decoration (beyond the pool) untouched.
        Assert.Equal(1, _screen.poolCount);
        Assert.Equal([true, true], Shown());
    }

    /// <summary>
    /// Matching a one-item list also proves that the other path did not run.
    /// </summary>
    [Theory]
    [InlineData(1, "continue")]
    [InlineData(0, "game over")]
    [InlineData(-1, "game over")]
    public void Out_of_lives_chooses_between_continue_and_game_over(int lives, string path)
    {
        _lm.livesLeft = lives;
        _screen.areWeOutOfLives();
        Assert.Equal([path], _paths.taken);
    }
}
