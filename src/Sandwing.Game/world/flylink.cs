using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>A trigger zone that runs its event list for whatever enters.</summary>
public sealed class flylink : Behaviour
{
    public EventList dowat = new();

    protected override void OnTriggerEnter(Collider other) => dowat.Invoke(World);
}
