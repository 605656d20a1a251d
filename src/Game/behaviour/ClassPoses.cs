using System.Runtime.CompilerServices;
using CrystalSquad.Platform;
using static CrystalSquad.Platform.PosePart;

namespace CrystalSquad.Game;

/// <summary>
/// The attack poses of the classes that fight at range or heal (the archer's draw, the mage's staff, the healer's
/// blessing), registered with the platform's clips so that unit models can name them. Melee strikes are stock clips.
/// </summary>
public static class ClassPoses
{
    // The clips must be there before any model of this game is bound, whoever makes the world (a session, a test,
    // a benchmark): the game's own code registers them the moment this assembly is first used.
#pragma warning disable CA2255 // a game library on purpose: it registers what its own content names
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the clips (again, harmlessly, when they are there already).</summary>
    public static void Register()
    {
        PoseClips.Register(new PoseClip("BowDraw", 1f, false, new[] { 0.6f }, BowDraw));
        PoseClips.Register(new PoseClip("StaffRaise", 1f, false, new[] { 0.6f }, StaffRaise));
        PoseClips.Register(new PoseClip("Bless", 1f, false, new[] { 0.55f }, Bless));
    }

    static float K(float p, float[] k) => PoseKeys.Ease(p, k);

    static readonly float[] BowAim = { 0, 0, 0.2f, 1, 0.75f, 1, 1, 0 };
    static readonly float[] BowDrawArm = { 0, 0, 0.2f, -95, 0.55f, -80, 0.6f, -80, 0.7f, -55, 1, 0 };
    static readonly float[] BowDrawPull = { 0, 0, 0.2f, 0.05f, 0.55f, -0.14f, 0.6f, -0.14f, 0.65f, -0.02f, 1, 0 };
    static readonly float[] BowElbow = { 0, 0, 0.55f, -20, 0.65f, 0, 1, 0 };
    static readonly float[] BowRecoil = { 0, 0, 0.6f, 0, 0.65f, -5, 0.8f, 0, 1, 0 };

    static void BowDraw(Pose q, float p, float a)
    {
        // The bow is held in the left hand: the arm points it forward and the bow is turned back upright.
        float aim = K(p, BowAim);
        q.Turn(ArmLeft, -90f * aim, 0, 0);
        q.Turn(Prop, 90f * aim, 0, 0);
        q.Turn(ArmRight, K(p, BowDrawArm), K(p, BowElbow) * a, 0);
        q.Move(ArmRight, 0, 0, K(p, BowDrawPull) * a);
        q.Turn(Body, K(p, BowRecoil) * a, -30f * aim * a, 0);
        q.Turn(Head, 0, 25f * aim * a, 0);
    }

    static readonly float[] StaffArm = { 0, 0, 0.45f, -150, 0.6f, -75, 0.75f, -70, 1, 0 };
    static readonly float[] StaffUpright = { 0, 0, 0.45f, 150, 0.6f, 115, 0.75f, 110, 1, 0 };
    static readonly float[] StaffLean = { 0, 0, 0.45f, -8, 0.6f, 10, 1, 0 };
    static readonly float[] StaffRise = { 0, 0, 0.45f, 0.06f, 0.6f, -0.02f, 1, 0 };
    static readonly float[] StaffHead = { 0, 0, 0.45f, -12, 0.6f, 5, 1, 0 };
    static readonly float[] StaffOffArm = { 0, 0, 0.45f, -60, 0.6f, -80, 0.8f, -60, 1, 0 };
    static readonly float[] StaffOffArmZ = { 0, 0, 0.45f, 20, 1, 0 };
    static readonly float[] StaffGlow = { 0, 0, 0.5f, 0.1f, 0.6f, 0.25f, 0.75f, 0, 1, 0 };

    static void StaffRaise(Pose q, float p, float a)
    {
        q.Turn(ArmRight, K(p, StaffArm), 0, 0);
        q.Turn(Prop, K(p, StaffUpright), 0, 0);
        float g = K(p, StaffGlow) * a;
        q.Grow(Prop, g, g, g);
        q.Turn(Body, K(p, StaffLean) * a, 0, 0);
        q.Move(Body, 0, K(p, StaffRise) * a, 0);
        q.Turn(Head, K(p, StaffHead) * a, 0, 0);
        q.Turn(ArmLeft, K(p, StaffOffArm) * a, 0, K(p, StaffOffArmZ) * a);
    }

    static readonly float[] BlessUp = { 0, 0, 0.4f, 1, 0.7f, 1, 1, 0 };
    static readonly float[] BlessRise = { 0, 0, 0.4f, 0.6f, 0.55f, 1, 0.7f, 0.6f, 1, 0 };
    static readonly float[] BlessGlow = { 0, 0, 0.45f, 0, 0.55f, 1, 0.7f, 0, 1, 0 };

    static void Bless(Pose q, float p, float a)
    {
        float up = K(p, BlessUp);
        q.Turn(ArmLeft, -150f * up, 0, 25f * up * a);
        q.Turn(ArmRight, -150f * up, 0, -25f * up * a);
        q.Turn(Prop, 150f * up, 0, 0);
        q.Move(Body, 0, 0.1f * K(p, BlessRise) * a, 0);
        q.Turn(Body, -8f * up * a, 0, 0);
        q.Turn(Head, -15f * up * a, 0, 0);
        float g = 0.04f * K(p, BlessGlow) * a;
        q.Grow(Body, g, g, g);
        q.Grow(Prop, 4 * g, 4 * g, 4 * g);
    }
}
