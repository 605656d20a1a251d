using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// The parts a pose clip can move. A model names its child objects after them (see <see cref="Pose.PartNames"/>);
/// a part the model lacks is simply not moved. <see cref="Prop"/> is what the model holds (in either hand),
/// <see cref="SecondProp"/> a second thing held in the other.
/// </summary>
public enum PosePart { Body, Head, ArmLeft, ArmRight, Prop, SecondProp, LegLeft, LegRight }

/// <summary>How far one part is moved from its rest pose: a local offset, a turn in degrees and a scale change (0 = none).</summary>
public struct PartOffset
{
    public Vector3 Move;
    public Vector3 Turn;
    public Vector3 Grow;

    public static PartOffset Lerp(in PartOffset a, in PartOffset b, float t) => new()
    {
        Move = Vector3.Lerp(a.Move, b.Move, t),
        Turn = Vector3.Lerp(a.Turn, b.Turn, t),
        Grow = Vector3.Lerp(a.Grow, b.Grow, t),
    };
}

/// <summary>One offset per part: what a clip produces at one moment, and what the animator blends and applies.</summary>
public sealed class Pose
{
    public const int PartCount = 8;

    /// <summary>The child-object names bound to each part, in <see cref="PosePart"/> order.</summary>
    public static readonly string[] PartNames = { "Body", "Head", "ArmL", "ArmR", "Prop", "Prop2", "LegL", "LegR" };

    public readonly PartOffset[] Parts = new PartOffset[PartCount];

    public ref PartOffset this[PosePart p] => ref Parts[(int)p];

    public void Clear() => Array.Clear(Parts);

    public void CopyFrom(Pose other) => Array.Copy(other.Parts, Parts, PartCount);

    /// <summary>This pose becomes the mix of <paramref name="from"/> and <paramref name="to"/> (0 = all from, 1 = all to).</summary>
    public void Blend(Pose from, Pose to, float t)
    {
        for (int i = 0; i < PartCount; i++) Parts[i] = PartOffset.Lerp(from.Parts[i], to.Parts[i], t);
    }

    public void Move(PosePart p, float x, float y, float z) => Parts[(int)p].Move += new Vector3(x, y, z);
    public void Turn(PosePart p, float x, float y, float z) => Parts[(int)p].Turn += new Vector3(x, y, z);
    public void Grow(PosePart p, float x, float y, float z) => Parts[(int)p].Grow += new Vector3(x, y, z);
}
