using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The cockpit's takeover screen: steps through the other aircraft, takes over or releases them,
/// works their gear and hydraulics, shows them through their own cameras, and holds the formations.
/// </summary>
public sealed class planehack : Behaviour
{
    public List<GameObject?> aircrafts = [];
    public List<AeroplaneAiControl?> forms = [];
    public Transform? player;
    public Text? hyddis;
    public Text? hackdis;
    public Text? geardis;
    public Text? othergeardis;
    public Text? formationinfo;
    public Text? selectedformation;
    public Text? selectedleader;
    public Text? selectedfollower;
    public InputField? xcor;
    public InputField? ycor;
    public InputField? zcor;
    public RenderTexture? renderhack;
    public GameObject? camdis;
    public GameObject? nokeywarning;
    [NotSceneData] public AeroplaneUserControl2Axis? rt;
    [NotSceneData] public AeroplaneUserControl2Axis? rh;
    [NotSceneData] public int hackindex;
    [NotSceneData] public int formindex;
    [NotSceneData] public int leadindex;
    [NotSceneData] public int followindex;
    [NotSceneData] public AeroplaneAudio? planesound;
    [NotSceneData] public bool camhack;
    public List<formation> formations = [];

    /// <summary>A leader and the follower that keeps station on it.</summary>
    public sealed class formation
    {
        public AeroplaneAiControl? follower;
        public AeroplaneAiControl? leader;
    }

    public void allset()
    {
    }

    public void checkindexes()
    {
    }

    public void selecthack(bool next)
    {
    }

    public void hack()
    {
    }

    public void hydraulics()
    {
    }

    public void displayinfo(int mode)
    {
    }

    public void hackcam()
    {
    }

    public void unhackcam()
    {
    }

    public void checktodestroyformation(GameObject plen)
    {
    }

    /// <summary>The formation list and refusals; the formation operations fill it.</summary>
    public void displayformationinfo()
    {
    }
}
