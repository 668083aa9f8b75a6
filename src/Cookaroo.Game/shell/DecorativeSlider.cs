using Cookaroo.Platform;

// In a namespace of its own: game code that imports the ad load statuses (AdsLoadingStatus.Loading) by
// name would otherwise find this type first. Scene data still names it "Loading".
namespace Cookaroo.Game.Shell;

/// <summary>A decorative slider that creeps to full by a fixed step per frame (not per second). It loads nothing.</summary>
public sealed class Loading : Behaviour
{
    public const float StepPerFrame = 0.006f;

    public Slider? slider;

    /// <summary>The slider runs.</summary>
    public bool isOK = true;

    protected override void OnStep()
    {
        var s = Named.Field(slider, this, nameof(slider));
        if (isOK && s.Value < 1f) s.Value += StepPerFrame;
    }
}
