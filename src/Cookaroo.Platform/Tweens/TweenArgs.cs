namespace Cookaroo.Platform;

/// <summary>
/// The key/value arguments of a keyed tween (<see cref="TweenEngine.MoveTo"/>, <see cref="TweenEngine.ScaleTo"/>,
/// <see cref="TweenEngine.RotateTo"/>, <see cref="TweenEngine.JumpTo"/> and the <c>...By</c> calls).
/// Keys are compared without case. A key that is unknown, does not apply to the call, or holds a value of
/// the wrong type is logged as an error and left out; the tween runs with the rest.
/// <list type="table">
/// <listheader><term>key</term><description>value</description></listheader>
/// <item><term><c>to</c></term><description>Vector3 (all axes) or Vector2 (x and y; z stays): the target, or the amount for a <c>...By</c> call.</description></item>
/// <item><term><c>x</c>, <c>y</c>, <c>z</c></term><description>number: the target (or amount) on one axis; axes not named stay as they are. At least one of <c>to</c>, <c>x</c>, <c>y</c>, <c>z</c> is needed.</description></item>
/// <item><term><c>time</c></term><description>number, seconds per cycle; 1 when not given.</description></item>
/// <item><term><c>speed</c></term><description>number above 0: units (rotations: degrees) per second; replaces <c>time</c>.</description></item>
/// <item><term><c>delay</c></term><description>number, seconds before the start value is captured and the tween moves.</description></item>
/// <item><term><c>ease</c></term><description>curve name (<c>linear</c>, <c>easeInOutBack</c>, <c>spring</c>, ...) or an <see cref="EaseCurve"/>; <c>easeOutExpo</c> when not given.</description></item>
/// <item><term><c>loop</c></term><description><c>none</c>, <c>restart</c> (also <c>loop</c>) or <c>pingPong</c>, or a <see cref="LoopMode"/>.</description></item>
/// <item><term><c>cycles</c></term><description>whole number of cycles (ping-pong: legs) before a loop ends; forever when not given.</description></item>
/// <item><term><c>local</c></term><description>true or false: parent space instead of world space (moves, rotations, jumps).</description></item>
/// <item><term><c>realTime</c></term><description>true or false: run on real time, ignoring the time scale.</description></item>
/// <item><term><c>height</c></term><description>number, world units: the top of each arc (jumps only; 1 when not given).</description></item>
/// <item><term><c>jumps</c></term><description>whole number of at least 1: arcs on the way (jumps only; 1 when not given).</description></item>
/// <item><term><c>onDone</c></term><description>a method name, or an <see cref="Action"/>, called when the tween ends.</description></item>
/// <item><term><c>onDoneTarget</c></term><description>SceneObject whose behaviours get the named method; the tweened object when not given.</description></item>
/// <item><term><c>onDoneArgument</c></term><description>int, float, bool or string passed to the named method.</description></item>
/// </list>
/// </summary>
public sealed class TweenArgs
{
    private readonly List<KeyValuePair<string, object?>> entries = [];
    private readonly List<string> problems = [];

    /// <summary>Keys and values in turn: <c>TweenArgs.Of("x", 1f, "time", 2f, "ease", "linear")</c>.</summary>
    public static TweenArgs Of(params object?[] keysAndValues)
    {
        var args = new TweenArgs();
        if (keysAndValues.Length % 2 != 0) args.problems.Add($"an odd number of keys and values ({keysAndValues.Length}); the last one is left out");
        for (var i = 0; i + 1 < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is string key) args.entries.Add(new(key, keysAndValues[i + 1]));
            else args.problems.Add($"argument {i} should be a key name but is {Describe(keysAndValues[i])}");
        }
        return args;
    }

    /// <summary>Adds (or replaces) one key.</summary>
    public TweenArgs With(string key, object? value)
    {
        entries.RemoveAll(e => string.Equals(e.Key, key, StringComparison.OrdinalIgnoreCase));
        entries.Add(new(key, value));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, object?>> Entries => entries;

    /// <summary>What was wrong with the shape of the argument list itself (odd count, a key that is no string).</summary>
    internal IReadOnlyList<string> Problems => problems;

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"the text \"{s}\"",
        _ => $"{value} ({value.GetType().Name})",
    };

    public override string ToString() => string.Join(", ", entries.Select(e => $"{e.Key}: {e.Value}"));
}
