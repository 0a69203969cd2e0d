/*
 * Polls the run recorder each frame, shows the panel while a race's last split is recent, and
 * rewrites the text only when the split differs from the one in _shown.
 */
using Shardrun.Game.Common;

namespace Shardrun.Game.Stage;

/// <summary>While racing the best run's ghost: how far ahead (green) or behind (red) the player was at the last item.</summary>
public sealed class GhostSplitView : Behaviour
{
    public GameObject? panel;
    public UIText? text;
    public const int ShowFrames = 180;
    private (int, float, int)? _shown;

    public override void Update()
    {
        var tapes = RunPlayback.Current;
        var split = tapes is { IsRacing: true } ? tapes.LastSplit : null;
        // Age is counted in race frames: a split at frame 600 shows through frame 779.
        bool show = split is { } s && tapes is not null && tapes.RaceFrame - s.atFrame < ShowFrames;
        if (Alive(panel) && panel.activeSelf != show) panel.SetActive(show);
        if (!show || split is not { } shownSplit || split == _shown || !Alive(text)) return;
        _shown = split;
        var (item, seconds, _) = shownSplit;
        var bank = Shardrun.Game.Text.ZentTextLoader.GetTextBank("ui-hud-split");
        // Item 2 at -0.5 seconds takes entry 0 with "3" and "0.50"; a level split also counts as
        // ahead.
        text.text = ZentFormat.Format(ZentFormat.Entry(bank, seconds <= 0f ? 0 : 1), item + 1, Math.Abs(seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        text.color = seconds <= 0f ? new Color(0.45f, 1f, 0.55f) : new Color(1f, 0.45f, 0.4f);
    }
}
