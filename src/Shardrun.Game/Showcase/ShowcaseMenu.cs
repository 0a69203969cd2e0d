namespace Shardrun.Game.Showcase;

/// <summary>
/// The showcase's screen overlay: a title panel of coloured text, a charge bar and dial, a button and a toggle.
/// The engine's input step moves the selection (keys, stick, d-pad) and presses it (Return, pad A, a click).
/// </summary>
public sealed class ShowcaseMenu : Behaviour
{
    public Button? button;
    public Toggle? toggle;
    public UIText? status;
    public Image? bar;
    public Image? dial;
    public ShowcaseShake? shake;
    public AudioSource? sound;
    public AudioClip? click;
    public int presses;

    public void OnPressed()
    {
        presses++;
        sound?.PlayOneShot(click);
        UpdateStatus();
    }

    public void OnShakeChanged(bool on)
    {
        if (shake is not null) shake.shaking = on;
        sound?.PlayOneShot(click, 0.6f);
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        if (status is null) return;
        status.text = $"Button pressed <color=#ffd23f>{presses}</color> times, shake <color={(toggle?.isOn == true ? "lime>on" : "red>off")}</color>";
    }

    public override void Update()
    {
        float t = Time.time;
        if (bar is not null) bar.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
        if (dial is not null) dial.fillAmount = t * 0.25f % 1f;
    }
}
