using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>A vehicle's door or ramp, driven by its animator's bool "lowered".</summary>
public sealed class ramp : Behaviour
{
    public string rampname = "";
    [NotSceneData] public Animator? belly;

    protected override void Start() => belly = GetComponent<Animator>();

    public void door() => belly!.SetBool("lowered", !belly.GetBool("lowered"));
}
