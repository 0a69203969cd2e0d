namespace Shardrun.Game.Stage;

/// <summary>
/// The panel shown when the player is caught: a row of life icons (grown by copying the first one when more lives
/// must show than icons exist) and the choice between continuing and game over.
/// </summary>
public class ZentDeathScreen : Behaviour
{
    /// <summary>Its children are the life icons; child 0 is the one copied.</summary>
    public Image? container;
    /// <summary>Icons managed here, counted from child 0: the first plus every copy made.</summary>
    public int poolCount = 1;
    public EventHook onContinue = new();
    public EventHook onGameOver = new();

    public override void OnEnable() => countLives(true);

    /// <summary>Shows as many icons as lives left, plus one while the life just lost is still on screen.</summary>
    public void countLives(bool addOne)
    {
        var lm = ZentLevelManager.Current;
        if (lm is null)
        {
            Debug.LogError($"{name}: no level manager in the stage, so no lives to show.");
            return;
        }
        int n = lm.livesLeft + (addOne ? 1 : 0);
        Debug.Log("DEATH: Count is " + n + "   " + (addOne ? "True" : "False"));
        if (!Alive(container)) return;
        var row = container.transform;
        if (row.childCount == 0)
        {
            Debug.LogError($"{name}: the life icon row has no icon to copy.");
            return;
        }
        while (row.childCount < n)
        {
            Instantiate(row.GetChild(0).gameObject, row);
            poolCount++;
        }
        // Icons are never destroyed: later deaths reuse the ones made before.
        int managed = Math.Min(poolCount, row.childCount);
        for (int i = 0; i < managed; i++) row.GetChild(i).gameObject.SetActive(i < n);
    }

    public void areWeOutOfLives()
    {
        var lm = ZentLevelManager.Current;
        if (lm is null)
        {
            Debug.LogError($"{name}: no level manager in the stage, so neither continue nor game over.");
            return;
        }
        if (lm.livesLeft <= 0) onGameOver.Invoke();
        else onContinue.Invoke();
    }
}
