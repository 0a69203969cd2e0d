namespace Shardrun.Engine;

/// <summary>Advances animators and clip animations once per frame, after LateUpdate.</summary>
internal static partial class AnimationSystem
{
    internal static void Step() => StepCore();
    static partial void StepCore();

    internal static void Reset() => ResetCore();
    static partial void ResetCore();
}
