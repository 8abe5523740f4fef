using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>One paint scheme: the texture laid on the paint material and the name shown for it.</summary>
public sealed class liverykit
{
    public Texture? livery;
    public string liveryname = "";
}

/// <summary>Steps a vehicle's paint material through its schemes.</summary>
public sealed class liverychange : Behaviour
{
    public Text? paintdisplay;
    public Material? mat;
    public liverykit?[] paintjob = new liverykit?[4];
    public int x;

    public void changelivery()
    {
        x = x < paintjob.Length - 1 ? x + 1 : 0;
        mat!.SetTexture("_MainTex", paintjob[x]!.livery);
        paintdisplay!.text = paintjob[x]!.liveryname;
    }
}
