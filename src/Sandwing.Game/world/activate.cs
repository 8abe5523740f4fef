using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Switches a group of objects on, off, or each to the opposite of its own state.</summary>
public sealed class activate : Behaviour
{
    public GameObject?[] joe = new GameObject?[4];

    public void activateit()
    {
        foreach (var o in joe) o!.SetActive(true);
    }

    public void disactivate()
    {
        foreach (var o in joe) o!.SetActive(false);
    }

    public void flipactive()
    {
        foreach (var o in joe) o!.SetActive(!o.activeSelf);
    }
}
