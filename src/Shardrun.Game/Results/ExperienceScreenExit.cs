namespace Shardrun.Game.Results;

/// <summary>
/// Ends the experience screen once its count is over: shows the continue prompt and, on confirm, invokes the results
/// screen's <c>onEndNotBeaten</c>. Presses while the count still runs are ignored.
/// </summary>
public sealed class ExperienceScreenExit : Behaviour
{
    public ZentResultsScreen? results;
    public GameObject? prompt;
    /// <summary>Real seconds before the count can be over: the screen waits one second before it starts ticking.</summary>
    public float settle = 1.2f;
    private float _shown;
    private bool _done;

    public bool ready => _shown >= settle && !(Alive(results) && Alive(results.tickingNoise) && results.tickingNoise.isPlaying);

    public override void OnEnable()
    {
        _shown = 0f;
        if (Alive(prompt)) prompt.SetActive(false);
    }

    public override void Update()
    {
        _shown += Time.unscaledDeltaTime;
        if (Alive(prompt) && prompt.activeSelf != ready) prompt.SetActive(ready);
    }

    public void finish()
    {
        if (_done || !ready || !Alive(results)) return;
        _done = true;
        results.onEndNotBeaten.Invoke();
    }
}
