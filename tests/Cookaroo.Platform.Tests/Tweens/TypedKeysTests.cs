/*
 * Checks tweens described by a typed TweenKeys object: their defaults, single-axis and local
 * moves, callbacks by method name, jumps, ping-pong loops and the errors for bad keys. Each test
 * makes its own host, starts tweens, then steps fixed quarter-second frames and reads transforms,
 * recorded calls or the error log. Nothing moves between those steps, so the number of frames
 * stepped fixes the expected value. The last test sends the same bad value through TweenKeys and
 * through a key list, and expects matching errors and motion.
 */
using System.Numerics;
using Cookaroo.Platform;
using Cookaroo.Platform.Tests.Core;
using Xunit;

namespace Cookaroo.Platform.Tests.Tweens;

/// <summary>The typed keys behave as the key lists do: the same defaults, the same completions, the same form.</summary>
public class TypedKeysTests
{
    /// <summary>
    /// Its methods are reached by name, through the OnDone strings in the keys, so renaming one
    /// here means changing those strings too. Both write to one list, which keeps the order across
    /// them.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Calls { get; } = [];
        public void Arrived() => Calls.Add("arrived");
        public void ArrivedWith(int n) => Calls.Add($"arrived{n}");
    }

    /// <summary>
    /// A quarter has an exact binary value, so two frames make exactly 0.5 s and four make exactly
    /// 1 s. That lets the end positions be compared without a tolerance.
    /// </summary>
    private const float Quarter = 0.25f;

    private static void Near(float expected, float actual, float tolerance = 1e-4f) => Cookaroo.Testing.Stepping.Near(expected, actual, tolerance);

    [Fact]
    public void Defaults_AreEaseOutExpo_OverOneSecond_AndTheTweenIsKeyed()
    {
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("obj");
        // Only X is given, so duration and easing come from the defaults. After 0.5 s of a 1 s
        // tween, easeOutExpo gives 1 - 2^-5 = 0.96875, so x is 9.6875.
        host.Tweens.MoveTo(obj, new TweenKeys { X = 10 });
        host.Frames(2, Quarter);
        Near(10 * (1 - MathF.Pow(2, -5)), obj.Transform.Position.X); // easeOutExpo(0.5)
        // Stopping only the fluent tweens must leave this one running, which shows that a tween
        // made from typed keys counts as the keyed form.
        host.Tweens.StopAll(obj, TweenForm.Fluent);
        Assert.True(host.Tweens.IsTweening(obj));
        host.Frames(2, Quarter);
        // The finishing frame puts the object on the target itself, so this comparison is exact,
        // unlike the one half way.
        Assert.Equal(10f, obj.Transform.Position.X);
        Assert.False(host.Tweens.IsTweening(obj));
    }

    [Fact]
    public void OneAxis_LeavesTheOthers_AndLocalMovesInParentSpace()
    {
        var (host, _) = TestHost.Make();
        var parent = host.CreateObject("parent");
        parent.Transform.Position = new Vector3(5, 5, 0);
        var child = host.CreateObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The parent stands at (5, 5, 0), so a move in world space would give other local values.
        // Half of the linear way from local x 1 to 4 is 2.5, while y and z keep 2 and 3.
        host.Tweens.MoveTo(child, new TweenKeys { X = 4, Time = 0.5f, Ease = EaseCurve.Linear, Local = true });
        host.Frames(1, Quarter);
        Assert.Equal(new Vector3(2.5f, 2, 3), child.Transform.LocalPosition);
        host.Frames(1, Quarter);
        Assert.Equal(new Vector3(4, 2, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void ByNameCompletion_GoesToTheNamedTarget_WithItsArgument()
    {
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("obj");
        var listenerObj = host.CreateObject("listener");
        var listener = listenerObj.AddComponent<Listener>();
        // A step of no length gives the new listener a frame before the tweens exist, without
        // using up any tween time.
        host.Step(0);
        host.Tweens.ScaleTo(obj, new TweenKeys { To = new Vector3(2, 2, 1), Time = 0.5f, OnDone = "ArrivedWith", OnDoneTarget = listenerObj, OnDoneArgument = 7 });
        host.Tweens.RotateTo(obj, new TweenKeys { Z = 90, Time = 0.5f, OnDone = "Arrived", OnDoneTarget = listenerObj });
        host.Frames(2, Quarter);
        // Both tweens last 0.5 s and finish in the same frame, so the list also pins the order of
        // completion: the scale, started first, reports first and passes its argument 7.
        Assert.Equal(["arrived7", "arrived"], listener.Calls);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
    }

    [Fact]
    public void Jump_DefaultsToOneArcOfHeightOne_AndLoopsPingPong()
    {
        var (host, _) = TestHost.Make();
        var obj = host.CreateObject("obj");
        // Neither Time nor Height is given. Half way through the default second, the linear path
        // is at x = 1 and the arc is at its top, y = 1.
        host.Tweens.JumpTo(obj, new TweenKeys { To = new Vector3(2, 0, 0), Ease = EaseCurve.Linear });
        host.Frames(2, Quarter);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), obj.Transform.Position) < 1e-4f);

        var pulse = host.CreateObject("pulse");
        host.Tweens.ScaleTo(pulse, new TweenKeys { X = 2, Time = 1, Ease = EaseCurve.Linear, Loop = LoopMode.PingPong });
        host.Frames(6, Quarter); // out in 1 s, half way back at 1.5 s
        Near(1.5f, pulse.Transform.LocalScale.X);
    }

    [Fact]
    public void NoTarget_OrAKeyThatDoesNotApply_IsLoggedAndNothingBreaks()
    {
        var (host, log) = TestHost.Make();
        var obj = host.CreateObject("obj");
        // Keys with a duration but no axis and no To give the tween nowhere to go. The call still
        // returns a handle, but one that is not alive, and logs the error.
        var none = host.Tweens.MoveTo(obj, new TweenKeys { Time = 2 });
        Assert.False(none.IsAlive);
        // Height is refused here but X is still used, so the scale tween runs. The last assertion
        // depends on that.
        host.Tweens.ScaleTo(obj, new TweenKeys { X = 2, Height = 3 });
        Assert.Contains(log.Errors, e => e.Contains("no target given", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("Height", StringComparison.Ordinal) && e.Contains("does not apply", StringComparison.Ordinal));
        Assert.True(host.Tweens.IsTweening(obj));
    }

    /// <summary>
    /// Each row holds one bad value in both forms, always beside a good x of 4, so there is still a
    /// tween to run once the bad key is dropped. The message includes the value's runtime type, so
    /// the list must use the matching literal: 0f reads as Single, while 0 reads as Int32.
    /// </summary>
    public static TheoryData<string, TweenKeys, object[], string> BadValues => new()
    {
        // name, typed keys, the same keys as a list, what the error says after the key's name
        { "negative time", new TweenKeys { X = 4, Time = -1 }, ["x", 4f, "time", -1f], "wants a number of seconds, 0 or more, got -1 (Single); left out." },
        { "zero speed", new TweenKeys { X = 4, Speed = 0 }, ["x", 4f, "speed", 0f], "wants a number above 0, got 0 (Single); left out." },
        { "negative delay", new TweenKeys { X = 4, Delay = -2 }, ["x", 4f, "delay", -2f], "wants a number of seconds, 0 or more, got -2 (Single); left out." },
        { "no cycles", new TweenKeys { X = 4, Cycles = 0 }, ["x", 4f, "cycles", 0], "wants a whole number, 1 or more, got 0 (Int32); left out." },
        { "height on a move", new TweenKeys { X = 4, Height = 2 }, ["x", 4f, "height", 2f], "does not apply to MoveTo; left out." },
    };

    /// <summary>
    /// The same bad value goes to object a as typed keys and to object b as a key list. The errors
    /// may differ only in the object's name and the case of the key's first letter.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValue_IsRefusedTheSameWay_ByBothFrontDoors_AndTheDefaultStays(string name, TweenKeys typed, object[] listed, string says)
    {
        // Gives the key as the typed form spells it; the expected message for the list lowers the
        // first letter, so Time becomes time. A new row in BadValues needs its own arm here, or it
        // falls through to Height.
        var key = name switch { "negative time" => "Time", "zero speed" => "Speed", "negative delay" => "Delay", "no cycles" => "Cycles", _ => "Height" };
        var (host, log) = TestHost.Make();
        var a = host.CreateObject("a");
        var b = host.CreateObject("b");

        host.Tweens.MoveTo(a, typed);
        host.Tweens.MoveTo(b, TweenArgs.Of(listed));

        // Compares the whole log, so an extra error fails the test as surely as a missing one, and
        // the typed call must log first.
        Assert.Equal(
            [$"Tween error: MoveTo on 'a': key '{key}' {says}", $"Tween error: MoveTo on 'b': key '{char.ToLowerInvariant(key[0])}{key[1..]}' {says}"],
            log.Errors);
        // Left out: both run on the defaults, one second of easeOutExpo, and end together at x = 4.
        host.Frames(2, Quarter);
        // At 0.5 s the default easing gives 4 * 0.96875 = 3.875. A bad value that had been used
        // instead of dropped would show up here as a different position.
        Near(4 * (1 - MathF.Pow(2, -5)), a.Transform.Position.X);
        Near(a.Transform.Position.X, b.Transform.Position.X);
        host.Frames(2, Quarter);
        Assert.Equal(4f, a.Transform.Position.X);
        Assert.Equal(4f, b.Transform.Position.X);
    }
}
