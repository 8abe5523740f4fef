namespace Sandwing.Platform;

/// <summary>
/// Hot air behind an exhaust: a backend bends what is seen through a plume that starts at this object and
/// runs along its forward axis, widening as it goes. Look only; at zero strength nothing is drawn.
/// </summary>
public sealed class HeatHaze : ListedBehaviour<HeatHaze>
{
    /// <summary>Radius of the plume at the nozzle, in metres; it widens to two and a half times that at its end.</summary>
    [SceneRange(0.01, 100)] public float radius = 0.5f;
    [SceneRange(0.1, 1000)] public float length = 6f;
    /// <summary>0 (still air) to 1 (full heat).</summary>
    [SceneRange(0, 1)] public float strength;
}
