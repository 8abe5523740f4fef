/*
 * Keeps one index into the object list; stepping or switching acts through it, then rebuilds the
 * whole label from the objects' current states.
 */
using System.Text;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Steps through a list of objects, switches the selected one on or off and lists which are in use.</summary>
public sealed class objectselector : Behaviour
{
    public int index;
    public GameObject?[] objects = [];
    public Text? display;

    public void moveindex(bool next)
    {
        if (next)
        {
            index++;
            if (index >= objects.Length) index = 0;
        }
        else
        {
            index--;
            // Stepping back from the first entry wraps to the last: with 4 objects, 0 becomes -1,
            // then 3.
            if (index < 0) index = objects.Length - 1;
        }
        displayinfo();
    }

    public void enable(bool on)
    {
        objects[index]!.SetActive(on);
        displayinfo();
    }

    public void displayinfo()
    {
        var sb = new StringBuilder("CURRENTLY SELECTED:\n").Append(objects[index]!.name).Append('\n');
        sb.Append("\nUSED CRAFTS:");
        // This pass and the one below test the same flag oppositely, so each entry lands under one
        // heading, in array order.
        foreach (var o in objects) if (o!.activeInHierarchy) sb.Append("\n- ").Append(o.name);
        sb.Append("\n\nNOT USED:");
        foreach (var o in objects) if (!o!.activeInHierarchy) sb.Append("\n- ").Append(o.name);
        display!.text = sb.ToString();
    }
}
