/*
 * Turns the map's "objective" entries into mission steps, where finishing one switches on the
 * next. A first pass creates the objects and registers them by name; a second links those with
 * "after" to their predecessor through a counter that the core pickups click. It reads
 * world.cores, world.containers and world.exitTrigger, so Core and Exit must have run before it.
 */
using Shardrun.Game.Actors;
using Shardrun.Game.Enemies;
using Shardrun.Game.SceneUtils;
using Shardrun.Game.Stage;
using Shardrun.Game.Common;

namespace Shardrun.Content.Stages;

public static partial class StageBuilder
{
    private static void BuildObjectives(StageWorld world)
    {
        var defs = world.map.Objects("objective").ToList();
        ZentMissionObjective? first = null;
        foreach (var o in defs)
        {
            var go = new GameObject("Objective " + o.name);
            go.transform.SetParent(world.root.transform, false);
            if (o.Point("at") is { } at) go.transform.position = world.World(at);
            var objective = go.AddComponent<ZentMissionObjective>();
            objective.missionName = o.Text("text");
            var counting = o.Text("counting");
            if (counting == "core")
            {
                if (world.containers.TryGetValue("Cores", out var cores)) objective.counting = cores;
                else world.Problem(o, "the objective counts cores but the stage has none");
            }
            // The name is the key the second pass looks up, so it must be present and unique.
            // Registering before linking lets "after" name an objective that stands later in the
            // map.
            world.objectives[o.name!] = objective;
            if (o.Has("after")) go.SetActive(false);
            else first ??= objective;
        }
        // Cores: each pickup switches itself off and clicks the counter; the last one moves the mission on.
        foreach (var o in defs.Where(d => d.Has("after")))
        {
            if (!world.objectives.TryGetValue(o.Text("after"), out var before))
            {
                world.Problem(o, $"objective '{o.name}' follows unknown objective '{o.Text("after")}'");
                continue;
            }
            var next = world.objectives[o.name!];
            var counterGo = new GameObject("Mission Counter " + before.gameObject.name);
            counterGo.transform.SetParent(world.root.transform, false);
            var counter = counterGo.AddComponent<ZentCounterEvent>();
            // With three cores this is (0, 3). Max keeps the second number at 1 when the stage has
            // no cores.
            counter.clicks = new Shardrun.Game.Common.Vector2Int(0, Math.Max(1, world.cores.Count));
            world.completions[o.Text("after")] = counter;
            counter.onClickComplete.Add(before.gameObject.SetActive, false);
            counter.onClickComplete.Add(next.gameObject.SetActive, true);
            // An objective given the exit's own map point goes through the same world.World
            // conversion, so the positions compare exactly equal; one placed merely near the exit
            // does not match.
            if (world.exitTrigger is not null && next.transform.position == world.exitTrigger.transform.position)
                counter.onClickComplete.Add(world.exitTrigger.gameObject.SetActive, true);
            foreach (var core in world.cores)
            {
                // The listener is added here rather than in Core because it needs the counter made
                // just above.
                var t = Listen(core);
                t.enterEvent.Add(core.GetComponent<SoundCue>()!.play);
                t.enterEvent.Add(core.SetActive, false);
                t.enterEvent.Add(counter.click);
            }
            // The exit opens once the mission before it is done.
            if (world.exitTrigger is not null && world.cores.Count > 0) world.exitTrigger.gameObject.SetActive(false);
        }
    }
}
