namespace Kapso;

/// <summary>Marks the game's assembly, so hosts can register its components without naming a class.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly assembly => typeof(GameAssembly).Assembly;
}
