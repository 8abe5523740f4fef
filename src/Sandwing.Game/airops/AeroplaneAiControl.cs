using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Flies an aircraft at a target point. In a formation (<see cref="form"/>) the target is an aim point
/// ahead of a slot that rides with the leader, and the speed law holds the leader's speed, catching
/// up in proportion to the distance from the slot.
/// </summary>
public class AeroplaneAiControl : Behaviour
{
    public float m_RollSensitivity = 0.2f;
    public float m_PitchSensitivity = 0.5f;
    public float m_MaxClimbAngle = 90f;
    public float m_MaxRollAngle = 45f;
    public Transform? m_Target;
    internal Transform? speedbuffer;
    public GameObject? formationTarget;
    internal float desiredspeed;
    internal float throttleInput;
    internal AeroplaneController? m_AeroplaneController;
    public float approachdst;
    public float approachspd;
    public int noseaimpos;
    internal Rigidbody? rgb;
    internal bool brake;

    private const float DegToRad = 0.0174532924f;

    protected override void Awake()
    {
        m_AeroplaneController = GetComponent<AeroplaneController>();
        rgb = GetComponent<Rigidbody>();
    }

    public void form(Transform formwith)
    {
        var slot = Instantiate(formationTarget!, transform.position, Quaternion.Identity);
        slot.transform.SetParent(formwith, true);
        var local = slot.transform.localPosition;
        if (local.Length() > approachdst) slot.transform.localPosition = Vector3.Normalize(local) * approachdst;
        slot.transform.localRotation = Quaternion.Identity;
        speedbuffer = slot.transform;

        var aim = Instantiate(formationTarget!, speedbuffer.position, Quaternion.Identity);
        aim.transform.SetParent(speedbuffer, true);
        aim.transform.localRotation = Quaternion.Identity;
        aim.transform.localPosition = new Vector3(0f, 0f, noseaimpos);
        m_Target = aim.transform;
    }

    public void breakformation()
    {
        if (m_Target != null) Destroy(m_Target.gameObject);
        if (speedbuffer != null) Destroy(speedbuffer.gameObject);
        m_Target = null;
        speedbuffer = null;
    }

    public void Moveformation(Vector3 cor)
    {
        if (speedbuffer != null) speedbuffer.localPosition = cor;
    }

    public void SetTarget(Transform target) => m_Target = target;

    protected override void FixedUpdate()
    {
        if (m_Target == null) return;
        var target = m_Target!;
        var plane = m_AeroplaneController!;

        float command;
        var leader = target.GetComponentInParent<Rigidbody>(includeInactive: true);
        if (leader == null || speedbuffer == null)
        {
            brake = false;
            command = 1f;
        }
        else
        {
            var slot = speedbuffer!;
            // Level the slot on the leader's heading so the aim point lies ahead in the horizontal plane.
            slot.rotation = Rotations.Euler(0f, slot.parent!.eulerAngles.Y, 0f);
            desiredspeed = leader.velocity.Length();
            float d = Vector3.Distance(transform.position, slot.position);
            float a = slot.InverseTransformPoint(transform.position).Z;
            if (d < approachdst && a > 0f) desiredspeed -= a;
            else desiredspeed += d / approachdst * approachspd;
            if (rgb!.velocity.Length() < desiredspeed)
            {
                brake = false;
                command = 1f;
            }
            else
            {
                brake = true;
                command = -1f;
            }
        }
        AdjustInputForMobileControls(ref command);

        var p = transform.InverseTransformPoint(target.position);
        float yaw = MathF.Atan2(p.X, p.Z);
        float elevation = MathF.Atan2(p.Y, p.Z);
        float pitchTarget = Math.Clamp(-elevation, -m_MaxClimbAngle * DegToRad, m_MaxClimbAngle * DegToRad);
        float bankTarget = Math.Clamp(yaw, -m_MaxRollAngle * DegToRad, m_MaxRollAngle * DegToRad);
        float rollCommand = -(plane.RollAngle - bankTarget) * m_RollSensitivity;
        float pitchCommand = (pitchTarget - plane.PitchAngle) * m_PitchSensitivity;

        plane.Move(rollCommand, pitchCommand, yaw, throttleInput, brake);
        // After Move: the power set here drives the next step's forces.
        plane.ControlThrottle();
    }

    /// <summary>Command 1 asks for full throttle, −1 for idle; the result is the rate towards it.</summary>
    public void AdjustInputForMobileControls(ref float throttle)
    {
        throttleInput = Math.Clamp(throttle * 0.5f + 0.5f - m_AeroplaneController!.Throttle, -1f, 1f);
    }
}
