/*
 * Builds one HUD slot per non-null power, handing the power and the slot's icon, cooldown and
 * running images to a PowerSlotView, and hooks the power's recharge to the HUD message line.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Stage;
using static Shardrun.Content.Scenes.UiBuilder;

namespace Shardrun.Content.Prefabs;

public static class PowerSlot
{
    public const string ReadyKey = "ui-hud-powerReady";

    /// <summary>
    /// The player's powers along the bottom of the HUD, after the tablet and pause buttons, each with the key
    /// label given; a recharge says so on the message line.
    /// </summary>
    public static void Build(Transform hudRoot, ZentGameGUI hud, IReadOnlyList<ZentPowerBase> powers, IReadOnlyList<string> keys)
    {
        for (int i = 0; i < powers.Count; i++)
        {
            var power = powers[i];
            // A null power is skipped but still uses up its index, so its place stays empty and
            // later powers keep their own position and key.
            if (power == null) continue;
            // Slots are 64 wide at a step of 76, leaving gaps of 12: x is 172, 248, 324 for the
            // first three.
            var slot = Node($"Power Slot {i + 1}", hudRoot, BottomLeft, new Vector2(64, 64), new Vector2(172 + i * 76, 20));
            Image(slot, Sprite("UI/button_normal"), null, sliced: true).raycastTarget = false;
            var view = slot.gameObject.AddComponent<PowerSlotView>();
            view.power = power;

            var iconNode = Node("Icon", slot, Center, new Vector2(44, 44));
            view.icon = Image(iconNode, power.icon ?? Sprite("UI/icon_power_speed"));
            view.icon.preserveAspect = true;
            view.icon.raycastTarget = false;

            // Inset by 4 on each side, the sweep covers 56 by 56 of the slot; its partly
            // transparent colour lets the icon show through.
            var sweep = Stretched("Cooldown", slot, 4, 4, 4, 4);
            view.cooldown = Image(sweep, null, new Color(0.02f, 0.02f, 0.06f, 0.7f));
            view.cooldown.type = ImageType.Filled;
            view.cooldown.fillMethod = FillMethod.Radial360;
            view.cooldown.raycastTarget = false;

            var rim = Node("Running", slot, Bottom, new Vector2(56, 6), new Vector2(0, 4));
            view.running = Image(rim, null, new Color(0.55f, 1f, 0.95f, 1f));
            view.running.type = ImageType.Filled;
            view.running.fillMethod = FillMethod.Horizontal;
            view.running.fillAmount = 0f;
            view.running.raycastTarget = false;

            // With fewer keys than powers, the remaining slots get no label.
            if (i < keys.Count)
                Text(Node("Key", slot, TopRight, new Vector2(28, 22), new Vector2(-6, -4)), keys[i], 16, TextAnchor.UpperRight, color: AccentColor);

            power.onRecharge.Add(hud.displayLoadMessage, ReadyKey);
        }
    }
}
