namespace CrystalSquad.Platform;

/// <summary>Poses the parts at <paramref name="phase"/> (0..1 through the clip), scaled by <paramref name="amount"/>. The pose arrives cleared.</summary>
public delegate void PoseFunction(Pose pose, float phase, float amount);

/// <summary>
/// A procedural clip: a function of time that moves a model's parts away from their rest pose, with the
/// length, looping and event points a state uses unless it sets its own.
/// </summary>
public sealed class PoseClip
{
    public readonly string Name;
    public readonly float Length;
    public readonly bool Loop;
    /// <summary>Normalised times at which the animator reports an event.</summary>
    public readonly float[] Events;
    readonly PoseFunction _pose;

    public PoseClip(string name, float length, bool loop, float[]? events, PoseFunction pose)
    {
        Name = name;
        Length = length > 0 ? length : 1f;
        Loop = loop;
        Events = events ?? Array.Empty<float>();
        _pose = pose;
    }

    public void Sample(Pose into, float phase, float amount)
    {
        into.Clear();
        _pose(into, phase, amount);
    }
}

/// <summary>
/// The clips models can name. The built-in ones cover standing, moving, striking and reacting; the game registers
/// the poses of its own classes.
/// </summary>
public static class PoseClips
{
    static readonly Dictionary<string, PoseClip> ByName = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    static PoseClips()
    {
        foreach (var c in BuiltInPoses.All()) ByName[c.Name] = c;
    }

    public static void Register(PoseClip clip) { lock (Gate) ByName[clip.Name] = clip; }

    public static PoseClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate) return ByName.TryGetValue(name, out var c) ? c : null;
    }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return ByName.Keys.ToArray(); } }
}

/// <summary>Key curves for clips written as code.</summary>
public static class PoseKeys
{
    /// <summary>
    /// A curve through (phase, value) pairs, eased between keys; flat before the first and after the last.
    /// </summary>
    // PERF: keys are static arrays walked in place; nothing is built per sample.
    public static float Ease(float p, float[] k)
    {
        if (p <= k[0]) return k[1];
        for (int i = 2; i < k.Length; i += 2)
        {
            if (p > k[i]) continue;
            float t = (p - k[i - 2]) / (k[i] - k[i - 2]);
            t = t * t * (3f - 2f * t);
            return k[i - 1] + (k[i + 1] - k[i - 1]) * t;
        }
        return k[^1];
    }
}
