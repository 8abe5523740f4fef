namespace Sandwing.Platform;

/// <summary>
/// Eases an axis fed by on/off keys towards where the keys point, so a tap moves it part of the way and
/// a release lets it glide back to the centre instead of jumping. A rate of 0 or less means at once.
/// </summary>
public static class AxisRamp
{
    /// <param name="current">the axis now</param>
    /// <param name="target">where the keys point (−1, 0 or 1 for keys; any value in between works)</param>
    /// <param name="sensitivity">travel per second away from the centre</param>
    /// <param name="recentre">travel per second back towards the centre (on release, and on reversal until it crosses)</param>
    /// <param name="dt">seconds since the last step</param>
    public static float Step(float current, float target, float sensitivity, float recentre, float dt)
    {
        if (!float.IsFinite(current)) current = 0f;
        if (dt <= 0f) return current;
        // Back towards the centre first: on release, on reversal, or when the target is nearer the centre.
        bool inward = current != 0f && (MathF.Sign(target) != MathF.Sign(current) || MathF.Abs(target) < MathF.Abs(current));
        if (inward)
        {
            float stop = MathF.Sign(target) == MathF.Sign(current) ? target : 0f;
            if (recentre <= 0f) current = stop;
            else
            {
                float need = MathF.Abs(current - stop) / recentre;
                if (need >= dt) return current + MathF.Sign(stop - current) * recentre * dt;
                dt -= need;
                current = stop;
            }
        }
        if (current == target) return target;
        if (sensitivity <= 0f) return target;
        float step = sensitivity * dt;
        return MathF.Abs(target - current) <= step ? target : current + MathF.Sign(target - current) * step;
    }
}
