using System.Numerics;
using System.Text.Json.Serialization;

namespace Sandwing.Platform;

/// <summary>
/// A fixed step between an agent's raw observations and its policy's network, written in the policy
/// file, so the trainer and the game's inference feed the network the same numbers. Kind
/// <c>"bodyframe"</c> turns a body's world pose and a target's world position into what a small
/// network need not learn to compute: the raw values at <see cref="keep"/> first, then the target's
/// offset seen from the body (x right, y up, z forward, metres), its distance, the unit direction to
/// it in the same frame, and the world's up direction in the same frame (the body's bank and pitch).
/// </summary>
public sealed class PolicyFeatures
{
    public const string BodyFrame = "bodyframe";

    /// <summary>The features besides the kept values: offset 3, distance 1, direction 3, up 3.</summary>
    public const int Derived = 10;

    public string kind { get; set; } = BodyFrame;
    /// <summary>Index of the body's world position x, y, z in the raw observations.</summary>
    public int position { get; set; }
    /// <summary>Index of the body's world rotation as a quaternion x, y, z, w.</summary>
    public int rotation { get; set; }
    /// <summary>Index of the target's world position x, y, z.</summary>
    public int target { get; set; }
    /// <summary>Raw observations passed on as they are, in this order.</summary>
    public int[] keep { get; set; } = [];

    [JsonIgnore] public int Size => keep.Length + Derived;

    /// <summary>What is wrong with these settings for <paramref name="observationSize"/> raw observations, or null.</summary>
    public string? Problem(int observationSize)
    {
        if (kind != BodyFrame) return $"features kind \"{kind}\" is not known ({BodyFrame} is)";
        if (keep is null) return "features keep is missing";
        if (position < 0 || position + 3 > observationSize) return $"features position {position} needs 3 of the {observationSize} observations";
        if (rotation < 0 || rotation + 4 > observationSize) return $"features rotation {rotation} needs 4 of the {observationSize} observations";
        if (target < 0 || target + 3 > observationSize) return $"features target {target} needs 3 of the {observationSize} observations";
        foreach (var k in keep)
            if (k < 0 || k >= observationSize) return $"features keep {k} is not one of the {observationSize} observations";
        return null;
    }

    /// <summary>Writes the <see cref="Size"/> features of one raw observation into <paramref name="into"/>.</summary>
    public void Apply(ReadOnlySpan<float> raw, Span<float> into)
    {
        int n = keep.Length;
        for (int i = 0; i < n; i++) into[i] = raw[keep[i]];
        var at = new Vector3(raw[position], raw[position + 1], raw[position + 2]);
        var q = new Quaternion(raw[rotation], raw[rotation + 1], raw[rotation + 2], raw[rotation + 3]);
        float length = q.Length();
        // A rotation the float observations left slightly off unit length would scale the offset.
        q = length > 1e-6f ? Quaternion.Conjugate(q) * (1f / length) : Quaternion.Identity;
        var to = new Vector3(raw[target], raw[target + 1], raw[target + 2]);
        var offset = Rotations.Rotate(q, to - at);
        float distance = offset.Length();
        var direction = distance > 1e-6f ? offset / distance : Vector3.Zero;
        var up = Rotations.Rotate(q, Vector3.UnitY);
        into[n] = offset.X;
        into[n + 1] = offset.Y;
        into[n + 2] = offset.Z;
        into[n + 3] = distance;
        into[n + 4] = direction.X;
        into[n + 5] = direction.Y;
        into[n + 6] = direction.Z;
        into[n + 7] = up.X;
        into[n + 8] = up.Y;
        into[n + 9] = up.Z;
    }
}
