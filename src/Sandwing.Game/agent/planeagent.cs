using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A learning agent that flies its aircraft to <see cref="destination"/> through the same virtual
/// inputs as the on-screen controls, on the aircraft's input channel (<see cref="InputChannel"/>). Its
/// step reward is the distance closed since it was created; touching anything costs 1000, puts it back
/// where it was created and ends the episode.
/// </summary>
[AgentActions(continuous: 4, discreteBranches: 1)]
public class planeagent : Agent
{
    public bool useVecObs;
    public Transform? destination;
    internal float currentdst;
    internal float previousdst;
    internal Vector3 setpos;
    internal Vector3 setrot;
    internal AeroplaneController? m_AeroplaneController;
    private VirtualInput? _input;

    public override void Initialize()
    {
        m_AeroplaneController = GetComponent<AeroplaneController>();
        _input = InputChannel.Of(this);
        previousdst = Vector3.Distance(transform.position, destination!.position);
        currentdst = previousdst;
        setpos = transform.position;
        setrot = transform.eulerAngles;
    }

    public override void CollectObservations(VectorSensor sensor)
    {
        if (!useVecObs) return;
        var plane = m_AeroplaneController!;
        sensor.AddObservation(plane.ForwardSpeed);
        sensor.AddObservation(transform.position);
        sensor.AddObservation(transform.rotation);
        sensor.AddObservation(plane.airdensity);
        sensor.AddObservation(plane.helicopter ? 1f : 0f);
        sensor.AddObservation(destination!.position);
    }

    public override void OnActionReceived(ActionBuffers actions)
    {
        float roll = Math.Clamp(actions.ContinuousActions[0], -1f, 1f);
        float pitch = Math.Clamp(actions.ContinuousActions[1], -1f, 1f);
        float yaw = Math.Clamp(actions.ContinuousActions[2], -1f, 1f);
        float throttle = Math.Clamp(actions.ContinuousActions[3], -1f, 1f);
        int airbrake = actions.DiscreteActions[0];
        var input = _input!;
        input.SetAxis("Horizontal", 2f * roll);
        input.SetAxis("Vertical", 2f * pitch);
        input.SetAxis("yaw", 2f * yaw);
        input.SetAxis("throttle", 2f * throttle);
        if (airbrake >= 1) input.PressButton("airbrake");
        else input.ReleaseButton("airbrake");
    }

    protected override void Update()
    {
        currentdst = Vector3.Distance(transform.position, destination!.position);
        // Set, not added: the reward is the progress since the start, and a reset returns to the start.
        SetReward(previousdst - currentdst);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        SetReward(-1000f);
        transform.position = setpos;
        transform.eulerAngles = setrot;
        EndEpisode();
    }
}
