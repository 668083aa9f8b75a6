namespace Cookaroo.Desktop;

/// <summary>The window host on Raylib-cs.</summary>
public static class DesktopAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(DesktopAssembly).Assembly;
}
