using System.Collections;

namespace Shardrun.Game.Common;

/// <summary>Switches its object off again a while after it was switched on (notices, emotes).</summary>
public sealed class AutoHide : Behaviour
{
    public float seconds = 2f;
    public bool realtime;

    public override void OnEnable() => StartCoroutine(Hide());

    private IEnumerator Hide()
    {
        if (realtime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        gameObject.SetActive(false);
    }
}
