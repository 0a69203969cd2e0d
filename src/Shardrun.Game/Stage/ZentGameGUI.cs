using Shardrun.Game.Actors;
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.Text;

namespace Shardrun.Game.Stage;

/// <summary>
/// The in-stage overlay: the mission objective with its counter, streak levels with their message and sound,
/// the message line (plain and priority messages), the tablet, and the death and pause entry points.
/// </summary>
public class ZentGameGUI : Behaviour, IPrepareBeforeWake
{
    private static readonly WorldLocal<ZentGameGUI?> _singletonWorld = new();
    public static ZentGameGUI? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public Animator? tabletAnimator;
    public Toggle? tabletButton;
    public UIText? objectiveText;
    public UIText? objectiveCounter;
    /// <summary>The box behind the counter: shown only for an objective that counts something.</summary>
    public GameObject? objectiveCounterBox;
    public GameObject? objectiveContainer;
    public EventHook onDie = new();
    public int streakLevel;
    public int[] streakQuotas = [];
    public AudioClip?[] streakSounds = [];
    public UIText? messageText;
    public AudioSource? messageContainer;
    public bool priorityMessage;
    public EventHook onPauseGame = new();
    public GameObject? extraLifeMessage;

    public const string StreakBank = "ui-shardStreak";
    public const string TabletFailed = "Player pressed Tablet. But it failed.";

    /// <summary>The stage's HUD, or null when there is none (a destroyed one counts as absent).</summary>
    internal static ZentGameGUI? Current => singleton ? singleton : null;

    private ZentGameGUI Target => Current ?? this;

    public override void Start() => singleton = this;

    // Its first Update shows the objective's text: the language file it comes from is parsed under the loading screen.
    public void PrepareBeforeWake() => ZentTextLoader.PrepareLanguage();

    public override void OnDisable()
    {
        if (Alive(messageContainer)) messageContainer.gameObject.SetActive(false);
        if (Alive(extraLifeMessage)) extraLifeMessage.SetActive(false);
    }

    public override void Update()
    {
        UpdateObjective();
        manageStreaks();
        if (!Alive(messageContainer) || !messageContainer.gameObject.activeInHierarchy) priorityMessage = false;
        if (TabletKeyWentDown())
        {
            var holder = Alive(tabletAnimator) ? tabletAnimator.transform.parent : null;
            if (holder is not null && holder.gameObject.activeInHierarchy) showTablet(!tabletAnimator!.GetBool("Open"));
            else Debug.Log(TabletFailed);
        }
    }

    private void UpdateObjective()
    {
        var objective = ZentMissionObjective.singleton;
        var container = Target.objectiveContainer;
        if (ZentGameManager.isGoing() && Alive(objective))
        {
            if (Alive(objectiveCounter))
            {
                if (Alive(objective.counting)) ZentFormat.ShowCount(objectiveCounter, "", CountItems(objective.counting));
                else objectiveCounter.text = "";
            }
            if (Alive(objectiveCounterBox) && objectiveCounterBox.activeSelf != (bool)objective.counting) objectiveCounterBox.SetActive(objective.counting);
            if (Alive(objectiveText)) objectiveText.text = ZentTextLoader.GetText(objective.missionName, 0);
            if (Alive(container)) container.SetActive(true);
        }
        else
        {
            if (Alive(objectiveCounter)) objectiveCounter.text = "";
            if (Alive(container)) container.SetActive(false);
        }
    }

    /// <summary>The objective's remaining items: <see cref="ZentObject"/>s on scene objects active in the hierarchy.</summary>
    public static int CountItems(Transform counting)
    {
        // Counted every frame: into one kept list rather than a new array.
        var counted = _counted.Value;
        counting.GetComponentsInChildren(false, counted);
        int n = counted.Count;
        counted.Clear();
        return n;
    }

    private static readonly WorldLocal<List<ZentObject>> _counted = new(static () => new(), keepOnReset: true);

    private static bool TabletKeyWentDown()
    {
        var inputs = ZentGamePadInputs.singleton;
        if (!Alive(inputs)) return false;
        if (inputs.keyboardInputs is { } keys && Input.GetKeyDown(keys.tabletButton)) return true;
        var pads = inputs.gamepads;
        int index = inputs.gamePadIndex;
        return pads is not null && index >= 0 && index < pads.Length && pads[index] is { } pad && Input.GetKeyDown(pad.tabletButton);
    }

    private void manageStreaks()
    {
        var lm = ZentLevelManager.Current;
        if (lm is null) return;
        int n = streakQuotas.Length;
        int s = lm.shardStreak;
        if (streakLevel < n)
        {
            while (streakLevel < n && s >= streakQuotas[streakLevel])
            {
                streakLevel++;
                if (lm.maxStreak < s) lm.maxStreak = s;
                var bank = ZentTextLoader.GetTextBank(StreakBank);
                displayMessage("<color=magenta>" + ZentFormat.Entry(bank, streakLevel) + "</color>\n"
                    + ZentFormat.Format(ZentFormat.Entry(bank, 0), s));
                if (streakSounds.Length > 0 && Alive(messageContainer))
                    messageContainer.PlayOneShot(streakSounds[Math.Clamp(streakLevel - 1, 0, streakSounds.Length - 1)]);
            }
        }
        else
        {
            // At the top level the level follows a lost streak back down, silently.
            for (int i = streakLevel - 1; i >= 0 && s < streakQuotas[i]; i--) streakLevel = i;
        }
    }

    private void displayMessage(string messageToDisplay)
    {
        if (Alive(messageContainer))
        {
            // Off and on again, so whatever the box plays when it appears starts over.
            messageContainer.gameObject.SetActive(false);
            messageContainer.gameObject.SetActive(true);
        }
        if (Alive(messageText)) messageText.text = messageToDisplay;
    }

    public void displayLoadMessage(string loadText)
    {
        var hud = Target;
        if (hud.priorityMessage) return;
        hud.displayMessage(ZentFormat.Entry(ZentTextLoader.GetTextBank(loadText), 0));
    }

    public void displayLoadPriorityMessage(string loadText)
    {
        displayLoadMessage(loadText);
        Target.priorityMessage = true;
    }

    public void showDeathScreen()
    {
        Target.onDie.Invoke();
        if (Alive(messageContainer)) messageContainer.gameObject.SetActive(false);
    }

    public void CallPause() => Target.onPauseGame.Invoke();

    public void showTablet(bool shown)
    {
        var animator = Target.tabletAnimator;
        if (!Alive(animator)) return;
        animator.gameObject.SetActive(true);
        animator.SetBool("Open", shown);
    }
}
