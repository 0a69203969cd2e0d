/*
 * Computes the joint angles and offsets for one animation frame. Walk and Run turn the frame
 * number into a phase t, take both legs from Gait.Leg half a cycle apart, and swing the arms by
 * the sine of t with opposite signs.
 */
namespace Shardrun.AssetGen.Art;

/// <summary>One frame's body pose. Angles in radians (see <see cref="Limb"/>); lengths in pixels.</summary>
public readonly record struct CharacterPose(
    double FrontLeg, double FrontKnee, double BackLeg, double BackKnee,
    double FrontArm, double FrontElbow, double BackArm, double BackElbow,
    double Lean, double Bob, double Flow, double Phase)
{
    public static CharacterPose Standing(double breath, double phase) =>
        new(0.12, 0.12, -0.1, 0.1, 0.12, 0.25, -0.08, 0.2, 0, breath, 0.15, phase);

    public static CharacterPose Walk(int frame, int frames, double swing = 0.5, double lift = 0.9, double armSwing = 0.45)
    {
        var t = frame * Gait.Tau / frames;
        var (fa, fb) = Gait.Leg(t, swing, lift);
        // Adding half a turn puts the back leg opposite the front one.
        var (ba, bb) = Gait.Leg(t + Math.PI, swing, lift);
        return new(fa, fb, ba, bb, -armSwing * Math.Sin(t), 0.35, armSwing * Math.Sin(t), 0.35, 0.6, 0, 0.45, t);
    }

    public static CharacterPose Run(int frame, int frames)
    {
        var t = frame * Gait.Tau / frames;
        var (fa, fb) = Gait.Leg(t, 0.85, 1.7);
        var (ba, bb) = Gait.Leg(t + Math.PI, 0.85, 1.7);
        // Both feet leave the ground while the legs pass each other.
        var flight = Math.Abs(Math.Cos(t)) > 0.8 ? -1 : 0;
        // Bob is -1 only near t = 0 and half a cycle: with 8 frames, in frames 0 and 4.
        return new(fa, fb, ba, bb, -0.95 * Math.Sin(t), 1.35, 0.95 * Math.Sin(t), 1.35, 2.4, flight, 1.0, t);
    }
}
