namespace Cookaroo.Game;

/// <summary>Marks the assembly that holds the game's behaviours, for scene loading by type name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
