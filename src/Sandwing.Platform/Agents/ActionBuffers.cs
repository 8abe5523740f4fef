namespace Sandwing.Platform;

/// <summary>
/// One decision's actions: continuous values and one chosen index per discrete branch. The arrays are
/// made once per agent and refilled for every decision.
/// </summary>
public sealed class ActionBuffers
{
    public ActionBuffers(int continuous, int branches)
    {
        ContinuousActions = new float[Math.Max(0, continuous)];
        DiscreteActions = new int[Math.Max(0, branches)];
    }

    public float[] ContinuousActions { get; }
    public int[] DiscreteActions { get; }

    public void Clear()
    {
        Array.Clear(ContinuousActions);
        Array.Clear(DiscreteActions);
    }

    public void CopyFrom(ActionBuffers other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.ContinuousActions.AsSpan(0, Math.Min(other.ContinuousActions.Length, ContinuousActions.Length)).CopyTo(ContinuousActions);
        other.DiscreteActions.AsSpan(0, Math.Min(other.DiscreteActions.Length, DiscreteActions.Length)).CopyTo(DiscreteActions);
    }
}
