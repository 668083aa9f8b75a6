using System.Reflection;

namespace Cookaroo.Game;

/// <summary>
/// The scene names, one constant each, named as the scene is: code that loads or routes to a scene writes
/// <c>SceneNames.ShoppingScene2</c> rather than a string, so a misspelt scene does not compile. A test keeps
/// these constants and <c>content/build.json</c> the same both ways, apart from <see cref="NotYetBuilt"/>.
/// A new scene adds its line here and its name to the build list.
/// </summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string FakeLoading = "FakeLoading";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string PizzaLoading = "PizzaLoading";
    public const string selection = "selection";
    public const string Shopping = "Shopping";
    public const string MainMenu = "MainMenu";
    public const string Main_Menu = "Main_Menu";
    public const string Showcase = "Showcase";
    public const string ShoppingScene = "ShoppingScene";
    public const string ShoppingScene2 = "ShoppingScene2";
    public const string BakingScene = "BakingScene";
    public const string Race = "Race";
    public const string PackingScene = "PackingScene";
    public const string Factory1 = "Factory1";
    public const string Factory2 = "Factory2";
    public const string Factory3 = "Factory3";
    public const string Shopping_Vegetables = "Shopping_Vegetables";
    public const string Dough_Making = "Dough_Making";
    public const string Roller = "Roller";
    public const string Oven_Scene = "Oven_Scene";
    public const string OvenScene = "OvenScene";

    /// <summary>
    /// Constants whose scenes are not in the build yet: a load of one fails with the loader's "not in the
    /// build" message. A scene that lands takes its name out of this list.
    /// </summary>
    public static IReadOnlyList<string> NotYetBuilt { get; } =
        [];

    /// <summary>Every constant above, in declaration order.</summary>
    public static IReadOnlyList<string> All { get; } =
        typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToArray();
}
