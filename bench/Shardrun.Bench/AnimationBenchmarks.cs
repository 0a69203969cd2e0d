using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardrun.Engine;

namespace Shardrun.Bench;

/// <summary>Who a clip animates: a progress value, as the sprite animators are driven.</summary>
public class AnimatedProbe : Behaviour
{
    public float spriteProgression;
    public Vector3 offset;
}

/// <summary>
/// One frame of animation for 1,000 characters: each has an animator (idle/walk/run on a float parameter, looping
/// sprite clips) and a clip player driving a progress field, an offset and a child's active flag.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private Animator[] _animators = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Shardrun.Engine.Engine.Reset();
        var tex = new Texture2D("sheet", 64, 16, new byte[64 * 16 * 4]);
        var frames = Sprite.Slice(tex, 16, 16, new Vector2(0.5f, 0f), 32f);
        AnimationClip Frames(string name, int fps)
        {
            var c = new AnimationClip(name) { loop = true };
            c.SetSpriteFrames("", frames, fps);
            return c;
        }

        var controller = new AnimatorController("mover");
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        var idle = controller.AddState("Idle", Frames("idle", 4));
        var walk = controller.AddState("Walk", Frames("walk", 10));
        var run = controller.AddState("Run", Frames("run", 14), 1.2f);
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed");
        walk.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.6f, "Speed");
        run.AddTransition(walk).AddCondition(AnimatorConditionMode.Less, 0.6f, "Speed");

        var bob = new AnimationClip("bob") { loop = true };
        bob.SetCurve("", typeof(AnimatedProbe), "spriteProgression", AnimationCurve.Linear(0f, 0f, 1f, 0.999f));
        bob.SetCurve("", typeof(AnimatedProbe), "offset.y", AnimationCurve.EaseInOut(0f, 0f, 1f, 0.2f));
        bob.SetActiveCurve("Shadow", (0f, true), (0.9f, false));

        _animators = new Animator[1000];
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Actor" + i);
            new GameObject("Shadow").transform.SetParent(go.transform, false);
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<AnimatedProbe>();
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            _animators[i] = a;
            go.AddComponent<Shardrun.Engine.Animation>().clip = bob;
        }
        Shardrun.Engine.Engine.Commit();
        for (int i = 0; i < 10; i++) Shardrun.Engine.Engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Shardrun.Engine.Engine.Reset();

    /// <summary>A frame in which every tenth animator's speed changes (some transitions fire).</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = _frame % 10; i < _animators.Length; i += 10)
            _animators[i].SetFloat("Speed", (_frame / 10 % 3) * 0.4f);
        Shardrun.Engine.Engine.Tick(1f / 60f);
    }
}
