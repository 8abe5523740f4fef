using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The user's controls for an aircraft: every physics step reads the virtual axes (while
/// <see cref="control"/> is live), moves the throttle and calls Move. With control off it keeps flying
/// the last commands; an armed <see cref="cutoff"/> switches it off once it rests on solid ground.
/// The axes are the aircraft's input channel: the world's shared one unless an <see cref="InputChannel"/>
/// binds it to another.
/// </summary>
public class AeroplaneUserControl2Axis : Behaviour
{
    internal bool airBrakes;
    internal AeroplaneController? m_Aeroplane;
    public bool control;
    internal float roll;
    internal float pitch;
    internal float yaw;
    internal float throttle;
    public WheelCollider? trig;
    public bool cutoff;
    private VirtualInput? _input;

    protected override void Awake()
    {
        m_Aeroplane = GetComponent<AeroplaneController>();
        var input = _input = InputChannel.Of(this);
        input.SetAxis("throttle", -1f);
        input.SetAxis("yaw", 0f);
        input.ReleaseButton("airbrake");
    }

    protected override void FixedUpdate()
    {
        var input = _input!;
        if (control)
        {
            roll = input.GetAxis("Horizontal");
            pitch = input.GetAxis("Vertical");
            yaw = input.GetAxis("yaw");
            airBrakes = input.GetButton("airbrake");
            throttle = input.GetAxis("throttle");
            // Uses the rate the previous Move stored: the throttle trails the lever by one step.
            m_Aeroplane!.ControlThrottle();
        }
        AdjustInputForMobileControls(ref throttle);
        m_Aeroplane!.Move(roll, pitch, yaw, throttle, airBrakes);

        if (cutoff && !ReferenceEquals(trig, null) && trig.GetGroundHit(out var hit) && hit.collider != null
            && ReferenceEquals(hit.collider.attachedRigidbody, null))
        {
            cutoff = false;
            enabled = false;
            GetComponent<AeroplaneAudio>()!.stopsound();
        }
    }

    /// <summary>Lever −1…1 → wanted throttle 0…1; the command is the distance to it, used as a rate.</summary>
    private void AdjustInputForMobileControls(ref float throttleInput)
    {
        throttleInput = Math.Clamp(throttleInput * 0.5f + 0.5f - m_Aeroplane!.Throttle, -1f, 1f);
    }
}
