using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Training;

/// <summary>
/// A hand-written pilot for the plane agent's observations (speed, position, rotation, air density,
/// helicopter flag, destination): bank towards the destination's bearing, hold the climb angle that
/// leads to its height, full throttle, no air brakes. A yardstick for what the task asks and the
/// teacher of the optional warm start; the shipped policy is the trained network.
/// </summary>
public sealed class PursuitController
{
    public float MaxBank { get; init; } = 60f * MathF.PI / 180f;
    public float BankPerBearing { get; init; } = 1.5f;
    public float RollGain { get; init; } = 1f;
    public float MaxClimb { get; init; } = 15f * MathF.PI / 180f;
    public float PitchGain { get; init; } = 2f;
    public float YawGain { get; init; } = 1f;

    public void Decide(ReadOnlySpan<float> o, ActionBuffers actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var position = new Vector3(o[1], o[2], o[3]);
        var q = Quaternion.Normalize(new Quaternion(o[4], o[5], o[6], o[7]));
        var destination = new Vector3(o[10], o[11], o[12]);
        var inverse = Quaternion.Conjugate(q);
        var to = destination - position;
        var local = Rotations.Rotate(inverse, to);
        float bearing = MathF.Atan2(local.X, local.Z);

        // The flight model's own attitude angles: nose up and right wing down are negative and positive.
        var forward = Rotations.Rotate(q, Vector3.UnitZ);
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        float pitchAngle = 0f, rollAngle = 0f;
        if (flatForward.LengthSquared() > 1e-8f)
        {
            flatForward = Vector3.Normalize(flatForward);
            var lf = Rotations.Rotate(inverse, flatForward);
            pitchAngle = MathF.Atan2(lf.Y, lf.Z);
            var lr = Rotations.Rotate(inverse, Vector3.Cross(Vector3.UnitY, flatForward));
            rollAngle = MathF.Atan2(lr.Y, lr.X);
        }
        float horizontal = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float climb = Math.Clamp(MathF.Atan2(to.Y, MathF.Max(horizontal, 1f)), -MaxClimb, MaxClimb);
        float bank = Math.Clamp(BankPerBearing * bearing, -MaxBank, MaxBank);
        float roll = (bank - rollAngle) * RollGain;
        float pitch = (-climb - pitchAngle) * PitchGain;
        float yaw = bearing * YawGain;
        // The agent doubles each action onto its axis.
        var c = actions.ContinuousActions;
        c[0] = Math.Clamp(roll * 0.5f, -1f, 1f);
        c[1] = Math.Clamp(pitch * 0.5f, -1f, 1f);
        c[2] = Math.Clamp(yaw * 0.5f, -1f, 1f);
        c[3] = 0.5f;
        if (actions.DiscreteActions.Length > 0) actions.DiscreteActions[0] = 0;
    }
}
