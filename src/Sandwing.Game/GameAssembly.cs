namespace Sandwing.Game;

/// <summary>Names this assembly, so hosts can make sure its component types are loaded.</summary>
public static class GameAssembly
{
}
