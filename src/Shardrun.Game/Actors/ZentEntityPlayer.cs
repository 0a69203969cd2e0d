/*
 * Sums the player's input devices once per frame into a heading and a speed written to
 * entityTarget, which does the moving in its own update. Update is a single ordered pass:
 * steering, run toggle, sprite choice, interaction, compass, then power slots; while play is not
 * going it only shows the idle sprite. The sprite choice reads the speed and heading settled
 * earlier in the same pass. Start registers the instance as singleton, and setInteraction and
 * resetInteraction write to that registered player even when called on another instance.
 */
using Shardrun.Game.Common;
using Shardrun.Game.Core;
using Shardrun.Game.Frontend;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;

namespace Shardrun.Game.Actors;

/// <summary>
/// Turns keyboard, pad, axis and joystick input into the movement of the player's entity; also the run mode,
/// the sprite choice, interaction, the two power slots and the compass.
/// </summary>
public class ZentEntityPlayer : Behaviour
{
    private static readonly Vector3 Hidden = Vector3.Zero;

    private static readonly WorldLocal<ZentEntityPlayer?> _singletonWorld = new();
    public static ZentEntityPlayer? singleton { get => _singletonWorld.Value; set => _singletonWorld.Value = value; }

    public ZentEntity? entityTarget;
    public float walkSpeed;
    public float runSpeed;
    public string horizAxis = "";
    public string vertAxis = "";
    public string runButton = "";
    public string useButton = "";
    public ZentSpriteAnimator? anim;
    public ZentSpriteAnimator? animIdle;
    public ZentSpriteAnimator? animWalk;
    public ZentSpriteAnimator? animRun;
    public ZentDelayedEvent? nearbyInteraction;
    public bool isInvisible;
    public bool runLatch;
    public AudioSource? source;
    public AudioClip? runEnable;
    public AudioClip? runDisable;
    /// <summary>
    /// Added to the axis readings every frame before the length is taken, so (0, 1) with no other
    /// input walks up at full speed.
    /// </summary>
    public Vector2 axesModifier;
    public Transform? compass;
    /// <summary>
    /// Two indices into powers: x is fired by the left power button, y by the right. An index
    /// outside the array leaves that slot empty.
    /// </summary>
    public Vector2Int selectedPower;
    public ZentPowerBase[] powers = [];

    public override void Start() => singleton = this;

    public override void Update()
    {
        if (!ZentGameManager.isGoing())
        {
            // Returning before input is read means a key pressed during a halt neither flips the
            // run latch nor fires an interaction.
            anim = animIdle;
            animIdle?.gameObject.SetActive(true);
            return;
        }

        var bindings = ZentGamePadInputs.singleton;
        var k = bindings?.keyboardInputs;
        var g = CurrentPad(bindings);
        // The keyboard's second keys (right Shift, Space) press like the first; steering by arrows comes through
        // the axes, so the second record's movement keys are not added again here.
        var a = bindings?.keyboardAltInputs;

        // The pad set's stick directions are the stick as buttons; where an axis reads that stick already they
        // would count it twice, and a half tilt would walk at full speed.
        bool stickInAxes = InputAxes.IsDefined(horizAxis) || InputAxes.IsDefined(vertAxis);
        // Devices add up, so opposite pushes cancel and equal ones may pass 1; the speed below is
        // capped for that reason.
        float x = Input.GetAxisRaw(horizAxis) + axesModifier.X + Horizontal(k, false) + Horizontal(g, stickInAxes);
        float y = Input.GetAxisRaw(vertAxis) + axesModifier.Y + Vertical(k, false) + Vertical(g, stickInAxes);
        var input = new Vector2(x, y);
        float m = input.Length();

        var entity = entityTarget;
        // With no input the last heading stays and only the speed drops to zero, so the character
        // keeps facing the way it last walked.
        if (entity is not null && m > 0f) entity.movementDirection = ZentMath.Unit(input);

        if (Pressed(k?.runButton) || Pressed(a?.runButton) || Pressed(g?.runButton))
        {
            runLatch = !runLatch;
            source?.PlayOneShot(runLatch ? runEnable : runDisable);
        }

        // A diagonal (1, 1) has length 1.41 and is capped to 1, so it is no faster than a straight
        // push; a stick at 0.5 gives half speed.
        float speed = MathF.Min(m, 1f) * (runLatch ? runSpeed : walkSpeed);
        if (entity is not null) entity.movementSpeed = speed;

        // Chosen by actual speed, not by the latch: with walkSpeed 2 and runSpeed 5, a 0.3 tilt
        // while latched gives 1.5 and still shows the walk.
        var chosen = speed > walkSpeed ? animRun : speed > 0f ? animWalk : animIdle;
        anim = chosen;
        if (chosen is not null)
        {
            var r = chosen.renderer;
            float dx = entity?.movementDirection.X ?? 0f;
            if (r is not null)
            {
                // A purely vertical heading has dx 0 and leaves the flip as it was.
                if (dx < 0f) r.flipX = true;
                else if (dx > 0f) r.flipX = false;
            }
            chosen.gameObject.SetActive(true);
        }

        if (Pressed(k?.actionButton) || Pressed(a?.actionButton) || Pressed(g?.actionButton)) doInteraction();

        rotateCompass();

        UseSlot(selectedPower.x, left: true);
        UseSlot(selectedPower.y, left: false);
    }

    private void UseSlot(int index, bool left)
    {
        // The unsigned cast turns a negative index into a huge one, so this one test rejects both
        // ends of the range.
        if ((uint)index >= (uint)powers.Length) return;
        var p = powers[index];
        if (p is null || !p.gameObject.activeInHierarchy) return;
        // The button is read as held, so usePower is called on every frame it stays down; the
        // power itself decides whether it can start.
        if (left ? powerL() : powerR()) p.usePower();
    }

    private static ZentGamePadInputs.controls? CurrentPad(ZentGamePadInputs? bindings)
    {
        if (bindings is null) return null;
        var pads = bindings.gamepads;
        int i = bindings.gamePadIndex;
        return pads is not null && (uint)i < (uint)pads.Length ? pads[i] : null;
    }

    // Right wins over left and up over down within one device.
    private static float Horizontal(ZentGamePadInputs.controls? c, bool skipStick) =>
        c is null ? 0f : Move(c.moveRight, skipStick) ? 1f : Move(c.moveLeft, skipStick) ? -1f : 0f;

    private static float Vertical(ZentGamePadInputs.controls? c, bool skipStick) =>
        c is null ? 0f : Move(c.moveUp, skipStick) ? 1f : Move(c.moveDown, skipStick) ? -1f : 0f;

    private static bool Move(KeyCode key, bool skipStick) => !(skipStick && PadButton.IsStickDirection(key)) && Input.GetKey(key);

    private static bool Pressed(KeyCode? key) => key is { } k && k != KeyCode.None && Input.GetKeyDown(k);

    private static bool Held(KeyCode? key) => key is { } k && k != KeyCode.None && Input.GetKey(k);

    /// <summary>
    /// Asks the keyboard, its second keys, then the current pad, stopping at the first that holds
    /// the chosen key.
    /// </summary>
    private static bool Held(Func<ZentGamePadInputs.controls, KeyCode> field)
    {
        var bindings = ZentGamePadInputs.singleton;
        if (bindings is null) return false;
        var k = bindings.keyboardInputs;
        if (k is not null && Held(field(k))) return true;
        var a = bindings.keyboardAltInputs;
        if (a is not null && Held(field(a))) return true;
        var g = CurrentPad(bindings);
        return g is not null && Held(field(g));
    }

    public bool powerL(bool pressAnyway = false) => pressAnyway || Held(static c => c.powerL);
    public bool powerR(bool pressAnyway = false) => pressAnyway || Held(static c => c.powerR);
    public bool powerLCycle(bool pressAnyway = false) => pressAnyway || Held(static c => c.powerLCycle);
    public bool powerRCycle(bool pressAnyway = false) => pressAnyway || Held(static c => c.powerRCycle);

    public void doInteraction()
    {
        // The target is not cleared after firing, so another press fires it again until
        // resetInteraction or a new target replaces it.
        var target = nearbyInteraction;
        if (target == null || !target.enabled || !target.gameObject.activeInHierarchy) return;
        target.onEvent.Invoke();
    }

    public void setInteraction(ZentDelayedEvent toInteract)
    {
        var player = Alive(singleton) ? singleton : this;
        player.nearbyInteraction = toInteract;
    }

    public void resetInteraction()
    {
        var player = Alive(singleton) ? singleton : this;
        player.nearbyInteraction = null;
    }

    public void rotateCompass()
    {
        if (compass is null) return;
        var objective = ZentMissionObjective.singleton;
        if (objective == null)
        {
            compass.localScale = Hidden;
            return;
        }
        compass.localScale = Vector3.One;

        var self = transform.position;
        // The objective itself is the fallback, kept when there is no counting container or
        // nothing active in it qualifies.
        var target = objective!.transform;
        var container = objective.counting;
        if (container != null)
        {
            float best = float.PositiveInfinity;
            NearestCounted(container!, self, ref best, ref target);
        }

        var toTarget = target.position - self;
        // Measured from the target to forward, which gives the same sign that ZentEntity's pointer
        // gets by negating the opposite order.
        compass.localEulerAngles = new Vector3(0f, 0f, ZentMath.SignedAngle(toTarget, ZentMath.forward, ZentMath.up));
    }

    // Depth first in child order, so the first of equally near objects wins.
    private static void NearestCounted(Transform node, Vector3 from, ref float best, ref Transform target)
    {
        var go = node.gameObject;
        // An inactive node drops its whole subtree from the search.
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<ZentObject>() is not null)
        {
            // Squared distances sort the same as true ones, so no root is needed: offsets of 3 and
            // 4 compare as 25, not 5.
            float d = Vector3.DistanceSquared(node.position, from);
            if (d < best) { best = d; target = node; }
        }
        for (int i = 0; i < node.childCount; i++) NearestCounted(node.GetChild(i), from, ref best, ref target);
    }
}
