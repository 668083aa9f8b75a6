using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// A jelly wobble for soft things (sauce): while enabled the object squashes and stretches about the scale it
/// had when the wobble started; switched off, it settles back to that scale.
/// </summary>
public sealed class JellyWobble : Behaviour
{
    /// <summary>How far it squashes, as a fraction of its scale.</summary>
    public float amount = 0.07f;

    /// <summary>Wobbles per second.</summary>
    public float speed = 3f;

    private Vector3 rest;
    private bool hasRest;
    private float phase;

    protected override void OnEnabled() => TakeRest();

    protected override void OnStarted() => TakeRest();

    protected override void OnStep()
    {
        phase += Host.Time.Delta * speed * MathF.Tau;
        var s = MathF.Sin(phase) * amount;
        Transform.LocalScale = new Vector3(rest.X * (1 + s), rest.Y * (1 - s), rest.Z);
    }

    protected override void OnDisabled()
    {
        if (hasRest) Transform.LocalScale = rest;
        phase = 0;
    }

    private void TakeRest()
    {
        if (hasRest) return;
        rest = Transform.LocalScale;
        hasRest = true;
    }
}
