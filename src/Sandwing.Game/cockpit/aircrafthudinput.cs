using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Fills an aircraft's head-up display every frame while enabled.</summary>
public sealed class aircrafthudinput : Behaviour
{
    [NotSceneData] public AeroplaneController? scrap;
    public Text? text;
    public Text? airspeed;
    public Text? radioalt;
    public Text? baroalt;
    public Text? pitchdata;
    [NotSceneData] public Vector3 rolldata;
    public RectTransform? rollindicator;
    public RectTransform? aoa;
    [NotSceneData] public Vector3 wind;
    [NotSceneData] public Camera? cam;
    [NotSceneData] public Rigidbody? rgb;
}
