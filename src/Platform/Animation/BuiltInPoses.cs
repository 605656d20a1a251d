/*
 * Builds the stock clips as functions of phase p, which runs from 0 to 1, and amount a, which
 * scales most of the motion. All pairs each name and timing with a static pose method that writes
 * turns in degrees, moves and growth into the Pose it is handed. Breathe, Run and Cheer are driven
 * by sine waves that join up at the ends, while the one-shot clips read key tables through K. The
 * tables and the phases listed in All share the same timeline, so retiming a strike or landing
 * means changing both.
 */
using static CrystalSquad.Platform.PosePart;

namespace CrystalSquad.Platform;

/// <summary>
/// The stock clips (standing, moving, melee strikes, reactions), written for a model that faces +z with its left
/// arm on +x, limbs hanging from their pivots (shoulders, hips) and the body pivoting at the hips. A negative turn
/// about x swings a hanging limb forward; a positive yaw brings the right shoulder forward.
/// </summary>
static class BuiltInPoses
{
    const float Tau = MathF.PI * 2f;

    /// <summary>
    /// An iterator, so each enumeration builds new PoseClip objects; the pose methods and key
    /// tables behind them are shared.
    /// </summary>
    public static IEnumerable<PoseClip> All()
    {
        yield return new PoseClip("Still", 1f, true, null, static (_, _, _) => { });
        yield return new PoseClip("Breathe", 1.6f, true, null, Breathe);
        yield return new PoseClip("Run", 0.6f, true, new[] { 0f, 0.5f }, Run);
        // 0.5 is the phase where SwingLunge and SwingYaw reach their forward peak, so it has to
        // follow those keys if they move.
        yield return new PoseClip("Swing", 0.8f, false, new[] { 0.5f }, Swing);
        yield return new PoseClip("Bash", 0.9f, false, new[] { 0.5f }, Bash);
        yield return new PoseClip("Flinch", 0.5f, false, null, Flinch);
        // 0.55 is where FallTilt first reaches -88, the moment the back meets the ground.
        yield return new PoseClip("Fall", 1.2f, false, new[] { 0.55f }, Fall);
        yield return new PoseClip("Cheer", 0.8f, true, null, Cheer);
        yield return new PoseClip("Jump", 0.7f, false, new[] { 0.5f }, Jump);
        yield return new PoseClip("Wave", 1.2f, false, null, Wave);
    }

    /// <summary>
    /// Tables are flat phase, value pairs with phases rising from 0 to 1: in SwingArm, 0.35f, -200
    /// means -200 degrees at p = 0.35. An odd count or phases out of order would break that
    /// reading.
    /// </summary>
    static float K(float p, float[] k) => PoseKeys.Ease(p, k);

    /// <summary>
    /// Counts p in whole turns, so p = 0 and p = 1 give the same value and a repeating clip has no
    /// jump at its seam.
    /// </summary>
    static float Sin(float p) => MathF.Sin(p * Tau);
    static float Cos(float p) => MathF.Cos(p * Tau);

    static void Breathe(Pose q, float p, float a)
    {
        float s = Sin(p), c = Cos(p);
        q.Move(Body, 0, 0.012f * a * s, 0);
        q.Grow(Body, 0.015f * a * s, 0.025f * a * s, 0.015f * a * s);
        q.Turn(Body, 1.5f * a * c, 0, 0);
        q.Turn(Head, -2f * a * s, 3f * a * c, 0);
        // The arms splay between 2 and 6 degrees at full amount; the z sign is mirrored so both
        // move away from the body.
        q.Turn(ArmLeft, 3f * a * s, 0, (4f + 2f * s) * a);
        q.Turn(ArmRight, 3f * a * s, 0, -(4f + 2f * s) * a);
    }

    static void Run(Pose q, float p, float a)
    {
        float s = Sin(p), c = Cos(p);
        // The absolute value gives two bounces per cycle, one per step: at full amount the body is
        // at -0.02 when the legs pass (p = 0 and 0.5) and at 0.04 when they are widest (p = 0.25
        // and 0.75).
        q.Move(Body, 0, (0.06f * MathF.Abs(s) - 0.02f) * a, 0);
        q.Turn(Body, 12f * a, 8f * a * s, 3f * a * c);
        q.Turn(Head, -8f * a, -6f * a * s, 0);
        q.Turn(LegLeft, -40f * a * s, 0, 0);
        q.Turn(LegRight, 40f * a * s, 0, 0);
        // Each arm opposes the leg on its side. At p = 0.25 the left leg is forward at -40 and the
        // left arm back at 35, while the body's yaw of 8 brings the right shoulder forward with
        // the right arm.
        q.Turn(ArmLeft, 35f * a * s, 0, 8f * a);
        q.Turn(ArmRight, -35f * a * s, 0, -8f * a);
    }

    /// <summary>
    /// The swing tables share their beats: wind-up to 0.35, strike at 0.5, recovery to 0 at 1. The
    /// arm goes from -200, raised past overhead, to -60 in front, so moving a beat in one table
    /// alone pulls the arm out of step with yaw, lean and lunge.
    /// </summary>
    static readonly float[] SwingArm = { 0, 0, 0.35f, -200, 0.5f, -60, 0.7f, -50, 1, 0 };
    static readonly float[] SwingArmZ = { 0, 0, 0.35f, -15, 0.5f, 10, 1, 0 };
    static readonly float[] SwingYaw = { 0, 0, 0.35f, -30, 0.5f, 25, 0.7f, 15, 1, 0 };
    static readonly float[] SwingLean = { 0, 0, 0.35f, -6, 0.5f, 14, 0.7f, 10, 1, 0 };
    static readonly float[] SwingLunge = { 0, 0, 0.35f, -0.04f, 0.5f, 0.12f, 0.7f, 0.1f, 1, 0 };
    static readonly float[] SwingDip = { 0, 0, 0.35f, 0.03f, 0.5f, -0.05f, 1, 0 };
    static readonly float[] SwingOffArm = { 0, 0, 0.35f, -35, 0.5f, 25, 1, 0 };
    static readonly float[] SwingHead = { 0, 0, 0.35f, -6, 0.5f, 8, 1, 0 };
    /// <summary>
    /// The front foot holds still through the wind-up and steps out only with the strike.
    /// </summary>
    static readonly float[] SwingStep = { 0, 0, 0.35f, 0, 0.5f, -25, 0.8f, -15, 1, 0 };
    static readonly float[] SwingBackLeg = { 0, 0, 0.5f, 15, 1, 0 };
    static readonly float[] SwingWrist = { 0, 0, 0.35f, -20, 0.5f, 25, 0.7f, 20, 1, 0 };

    static void Swing(Pose q, float p, float a)
    {
        q.Turn(ArmRight, K(p, SwingArm) * a, 0, K(p, SwingArmZ) * a);
        q.Turn(Prop, K(p, SwingWrist) * a, 0, 0);
        q.Turn(Body, K(p, SwingLean) * a, K(p, SwingYaw) * a, 0);
        q.Move(Body, 0, K(p, SwingDip) * a, K(p, SwingLunge) * a);
        q.Turn(ArmLeft, K(p, SwingOffArm) * a, 0, 0);
        q.Turn(Head, K(p, SwingHead) * a, 0, 0);
        q.Turn(LegLeft, K(p, SwingStep) * a, 0, 0);
        q.Turn(LegRight, K(p, SwingBackLeg) * a, 0, 0);
    }

    static readonly float[] BashLunge = { 0, 0, 0.35f, -0.08f, 0.5f, 0.22f, 0.65f, 0.18f, 1, 0 };
    static readonly float[] BashLean = { 0, 0, 0.35f, -10, 0.5f, 16, 0.65f, 12, 1, 0 };
    static readonly float[] BashShield = { 0, 0, 0.35f, -0.05f, 0.5f, 0.2f, 0.65f, 0.18f, 1, 0 };
    static readonly float[] BashShieldArm = { 0, 0, 0.35f, -15, 0.5f, -45, 0.65f, -40, 1, 0 };
    /// <summary>
    /// The mace comes down at 0.55, just after the shield's thrust peaks at 0.5.
    /// </summary>
    static readonly float[] BashMace = { 0, 0, 0.35f, -170, 0.55f, -40, 0.7f, -35, 1, 0 };
    static readonly float[] BashYaw = { 0, 0, 0.35f, -12, 0.55f, 12, 1, 0 };
    static readonly float[] BashSquash = { 0, 0, 0.45f, 0, 0.52f, -0.07f, 0.7f, 0, 1, 0 };

    static void Bash(Pose q, float p, float a)
    {
        q.Move(Body, 0, 0, K(p, BashLunge) * a);
        q.Turn(Body, K(p, BashLean) * a, K(p, BashYaw) * a, 0);
        float sq = K(p, BashSquash) * a;
        // Half the squash goes to each side axis with the opposite sign, which roughly keeps the
        // volume: -0.07 in height gives 0.035 in width and depth.
        q.Grow(Body, -0.5f * sq, sq, -0.5f * sq);
        q.Move(SecondProp, 0, 0, K(p, BashShield) * a);
        q.Turn(ArmLeft, K(p, BashShieldArm) * a, 0, 0);
        q.Turn(ArmRight, K(p, BashMace) * a, 0, 0);
        // Borrows the leg tables of Swing, so an edit to those changes this clip too.
        q.Turn(LegLeft, K(p, SwingStep) * a, 0, 0);
        q.Turn(LegRight, K(p, SwingBackLeg) * a, 0, 0);
    }

    static readonly float[] FlinchKick = { 0, 0, 0.15f, 1, 0.45f, 0.45f, 1, 0 };

    static void Flinch(Pose q, float p, float a)
    {
        // One curve drives the whole recoil, so the parts peak together at p = 0.15 and fade
        // together; at full amount that is an 18 degree lean back and a 0.1 slide.
        float k = K(p, FlinchKick) * a;
        q.Turn(Body, -18f * k, 0, 0);
        q.Move(Body, 0, 0, -0.1f * k);
        q.Grow(Body, 0.05f * k, -0.06f * k, 0.05f * k);
        q.Turn(Head, -18f * k, 0, 0);
        q.Turn(ArmLeft, -20f * k, 0, 25f * k);
        q.Turn(ArmRight, -20f * k, 0, -25f * k);
    }

    /// <summary>
    /// A slight tip forward, then onto the back at 0.55, a small bounce at 0.63 and rest from 0.72.
    /// FallDrop and FallLegs repeat these beats so the body and legs bounce as one. The last keys
    /// are not 0, which leaves the figure lying down when the clip ends.
    /// </summary>
    static readonly float[] FallTilt = { 0, 0, 0.12f, 10, 0.55f, -88, 0.63f, -80, 0.72f, -88, 1, -88 };
    static readonly float[] FallDrop = { 0, 0, 0.12f, -0.04f, 0.55f, -0.36f, 0.63f, -0.31f, 0.72f, -0.36f, 1, -0.36f };
    static readonly float[] FallBack = { 0, 0, 0.55f, -0.15f, 1, -0.15f };
    static readonly float[] FallLegs = { 0, 0, 0.55f, -75, 0.63f, -68, 0.72f, -75, 1, -75 };
    static readonly float[] FallArms = { 0, 0, 0.55f, 40, 1, 40 };
    static readonly float[] FallHead = { 0, 0, 0.55f, 10, 0.72f, 20, 1, 20 };
    static readonly float[] FallDropProp = { 0, 0, 0.6f, -60, 1, -60 };

    static void Fall(Pose q, float p, float a)
    {
        // Lying flat does not scale with the amount: the body must end on the ground.
        float drop = K(p, FallDrop), back = K(p, FallBack), legs = K(p, FallLegs);
        q.Turn(Body, K(p, FallTilt), 0, 0);
        q.Move(Body, 0, drop, back);
        q.Turn(LegLeft, legs, 0, 4);
        q.Turn(LegRight, legs + 6, 0, -4);
        // The legs take the same shift as the body to stay joined at the hips.
        q.Move(LegLeft, 0, drop, back);
        q.Move(LegRight, 0, drop, back);
        q.Turn(ArmLeft, 0, 0, K(p, FallArms));
        q.Turn(ArmRight, 0, 0, -K(p, FallArms));
        q.Turn(Head, K(p, FallHead), 0, 0);
        q.Turn(Prop, K(p, FallDropProp), 0, 0);
    }

    static void Cheer(Pose q, float p, float a)
    {
        float hop = MathF.Abs(Sin(p));
        float wave = 10f * Sin(p);
        q.Move(Body, 0, 0.14f * hop * a, 0);
        // The raise of -160 and the wave do not scale with the amount. The arms pump in turn: at p
        // = 0.25 the left is at -150 and the right at -170.
        q.Turn(ArmLeft, -160f + wave, 0, 20f * a);
        q.Turn(ArmRight, -160f - wave, 0, -20f * a);
        q.Turn(Prop, 120f, 0, 0);
        q.Turn(LegLeft, -15f * hop * a, 0, 0);
        q.Turn(LegRight, -15f * hop * a, 0, 0);
        q.Turn(Head, -10f * a, 0, 0);
    }

    /// <summary>
    /// Crouch at 0.2, top at 0.5, touchdown at 0.8, then a short dip at 0.9 to absorb the landing.
    /// JumpTuck bends the legs on the same beats.
    /// </summary>
    static readonly float[] JumpHeight = { 0, 0, 0.2f, -0.08f, 0.5f, 0.35f, 0.8f, 0, 0.9f, -0.05f, 1, 0 };
    static readonly float[] JumpTuck = { 0, 0, 0.2f, -20, 0.5f, -35, 0.8f, 0, 0.9f, -10, 1, 0 };
    static readonly float[] JumpArms = { 0, 0, 0.2f, 30, 0.5f, -150, 0.8f, -20, 1, 0 };

    static void Jump(Pose q, float p, float a)
    {
        float h = K(p, JumpHeight) * a;
        q.Move(Body, 0, h, 0);
        // The legs get the body's height as well, so the whole figure leaves the ground instead of
        // stretching at the hips.
        q.Move(LegLeft, 0, h, 0);
        q.Move(LegRight, 0, h, 0);
        q.Turn(LegLeft, K(p, JumpTuck), 0, 0);
        q.Turn(LegRight, K(p, JumpTuck), 0, 0);
        q.Turn(ArmLeft, K(p, JumpArms), 0, 15f * a);
        q.Turn(ArmRight, K(p, JumpArms), 0, -15f * a);
    }

    static readonly float[] WaveRaise = { 0, 0, 0.2f, 1, 0.8f, 1, 1, 0 };

    static void Wave(Pose q, float p, float a)
    {
        float up = K(p, WaveRaise);
        // Three sways per clip, each between -50 and 0 degrees at full amount while the arm is up:
        // p = 0.25 gives -50. Multiplying by up fades the sway in and out with the raise, so the
        // arm starts and ends at rest.
        q.Turn(ArmRight, -165f * up, 0, (-25f + 25f * Sin(p * 3f)) * up * a);
        q.Turn(Prop, 120f * up, 0, 0);
        q.Turn(Head, 0, -10f * up * a, 0);
        q.Turn(Body, 0, -8f * up * a, 0);
    }
}
