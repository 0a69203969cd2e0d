namespace Shardrun.Game.Stage;

/// <summary>
/// Keeps the bonus shards moving: they stand on the placer's child anchor points, blink through the last five
/// seconds of every 30 seconds of stage time, then each jumps to another free anchor point by an offset that
/// grows with the deaths and the minutes played.
/// </summary>
public class ZentBonusPlacer : Behaviour
{
    /// <summary>The shards moved; child 0 of each is the part that blinks.</summary>
    public GameObject?[] bonusesToMove = [];

    private int[]? bonusPositions;
    private bool shuffleLatch;

    public const float CycleSeconds = 30f;
    public const float BlinkSeconds = 5f;

    /// <summary>For each shard, the anchor point it stands on (after the first shuffle).</summary>
    internal IReadOnlyList<int> Positions => bonusPositions ?? [];

    public override void Start() => shuffleItems();

    public override void Update()
    {
        var lm = ZentLevelManager.Current;
        if (lm is null) return;
        float r = lm.timeTaken % CycleSeconds;
        float m = CycleSeconds - r;
        foreach (var shard in bonusesToMove)
        {
            if (m < BlinkSeconds)
            {
                // Visible in the second half of every m seconds, so the blink quickens as the window runs out.
                SetBlinkPart(shard, Time.time % m > m * 0.5f);
                shuffleLatch = true;
            }
            else if (shuffleLatch)
            {
                shuffleItems();
                shuffleLatch = false;
                return;
            }
            else SetBlinkPart(shard, true);
        }
    }

    private static void SetBlinkPart(GameObject? shard, bool shown)
    {
        if (!Alive(shard) || shard.transform.childCount == 0) return;
        shard.transform.GetChild(0).gameObject.SetActive(shown);
    }

    /// <summary>The shuffle offset: deaths + minutes played (halves to even) + 1.</summary>
    private int randomishNumber()
    {
        var lm = ZentLevelManager.Current;
        if (lm is null) return 1;
        float minutes = lm.timeTaken / 60f;
        return lm.livesLost + (int)MathF.Round(minutes, MidpointRounding.ToEven) + 1;
    }

    /// <summary>Moves every bonus shard to a free anchor point other than the one it stands on.</summary>
    public void shuffleItems()
    {
        int n = bonusesToMove.Length;
        int anchors = transform.childCount;
        bonusPositions ??= new int[n];
        if (bonusPositions.Length != n) Array.Resize(ref bonusPositions, n);
        if (n == 0) return;
        if (anchors == 0)
        {
            Debug.LogError($"{name}: no anchor points to put the {n} bonus shard(s) on.");
            return;
        }

        var taken = new int[n];
        bool crowded = false;
        int offset = randomishNumber();
        for (int i = 0; i < n; i++)
        {
            int current = bonusPositions[i];
            taken[i] = current;
            int c = (current + offset) % anchors;
            // With fewer anchor points than shards plus one there may be no free one: after one full round the
            // shard stays on the anchor point it has, instead of searching for ever.
            int tries = 0;
            while (Array.IndexOf(taken, c) >= 0 && tries < anchors)
            {
                c = (c + 1) % anchors;
                tries++;
            }
            if (tries == anchors)
            {
                crowded = true;
                c = current % anchors;
            }
            taken[i] = c;
            bonusPositions[i] = c;
            var shard = bonusesToMove[i];
            if (Alive(shard)) shard.transform.position = transform.GetChild(c).position;
        }
        if (crowded)
            Debug.LogWarning($"{name}: {anchors} anchor point(s) are too few for {n} bonus shard(s); some shards stayed where they were.");
    }
}
