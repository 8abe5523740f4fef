namespace Sandwing.Platform;

/// <summary>Counts physics steps and frames: a probe for checking the clock from a scene or the command line.</summary>
public sealed class StepCounter : Behaviour
{
    public int steps;
    public int frames;
    public float seconds;

    protected internal override void FixedUpdate()
    {
        steps++;
        seconds += World.Time.deltaTime;
    }

    protected internal override void Update() => frames++;
}
