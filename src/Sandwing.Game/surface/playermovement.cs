using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The walking avatar's drive: two wheels pushed like a differential-drive robot from two virtual
/// axes every frame, and a jump that works only with something under it.
/// </summary>
public class playermovement : Behaviour
{
    [NotSceneData] public Rigidbody? XECO;
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[2];
    public GameObject?[] m_WheelMeshes = new GameObject?[2];
    public int speed;
    public int turnspeed;
    public float jumppower;
    public float m_GroundCheckDistance;
    public string? turnaxis;
    public string? goaxis;

    protected override void Start() => XECO = GetComponent<Rigidbody>();

    protected override void Update()
    {
        var input = World.Input;
        float t = input.GetAxis(turnaxis!);
        float g = input.GetAxis(goaxis!);
        m_WheelColliders[0]!.motorTorque = t * turnspeed + g * speed;
        m_WheelColliders[1]!.motorTorque = g * speed - t * turnspeed;
        for (int i = 0; i < 2; i++)
        {
            m_WheelColliders[i]!.GetWorldPose(out var pos, out var rot);
            m_WheelMeshes[i]!.transform.SetPositionAndRotation(pos, rot);
        }
    }

    public void jump()
    {
        if (!World.Physics.Raycast(transform.position, -Vector3.UnitY, out _, m_GroundCheckDistance)) return;
        var v = XECO!.velocity;
        XECO.velocity = new Vector3(v.X, v.Y + jumppower, v.Z);
    }
}
