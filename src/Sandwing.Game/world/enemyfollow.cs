using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A chaser pushed at its target: the push fades as its speed along world z nears
/// <see cref="topspeed"/> and stops inside <see cref="friendzone"/>.
/// </summary>
public sealed class enemyfollow : Behaviour
{
    public Transform? target;
    public Rigidbody? red;
    public float speed = 1f;
    public float friendzone = 10f;
    public float topspeed = 20f;

    protected override void Start() => red = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        var to = target!.position;
        var from = transform.position;
        float d = (to - from).Length();
        transform.LookAt(target);
        if (d >= friendzone && d > 0f)
            red!.AddForce((to - from) / d * speed * (topspeed - red.velocity.Z), ForceMode.Force);
    }
}
