using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// One checkpoint of a course. A plain one is passed by anything that enters it; a chase one rides
/// with the body that touched it and is passed where that body has slowed to <see cref="reachspeed"/>.
/// </summary>
public sealed class singlecheckpoint : Behaviour
{
    public checkpoints? checkpointcontroller;
    public EventList todo = new();
    public bool chase;
    public float reachspeed;
    public GameObject? tochase;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!chase)
        {
            Pass();
            return;
        }
        // Something without a body has no speed to wait for.
        var body = other.attachedRigidbody;
        if (body != null) tochase = body.gameObject;
    }

    protected override void Update()
    {
        if (tochase == null) return;
        var body = tochase.GetComponent<Rigidbody>()!;
        if (body.velocity.Length() > reachspeed) transform.position = tochase.transform.position;
        if (body.velocity.Length() <= reachspeed) Pass();
    }

    private void Pass()
    {
        checkpointcontroller!.checkpointcount();
        todo.Invoke(World);
    }
}
