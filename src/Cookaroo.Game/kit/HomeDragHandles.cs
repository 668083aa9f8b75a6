using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>The shopping aisle's goods: raised above the shelf while held, sent home on release.</summary>
public sealed class s1_Drag1 : HomeDragHandle
{
    internal override void Pressed()
    {
        var host = Host;
        TakeGrip();
        Sprite.SortingOrder = 100;
        GuideArrow.Hide(host, "Arrow1");
        Named.PlaySound(host, "ClickSound");
        downArrow(-2.4f, -1.1f);
        RaiseDown();
    }

    internal override void Released()
    {
        var host = Host;
        ShowSystemPointer();
        Transform.Position = Pos;
        Sprite.SortingOrder = sort;
        // Never over an empty place: a good may have gone into the trolley since the arrow was put there.
        ShelfArrow.OverAGoodOnTheShelf(host);
        GuideArrow.Show(host, "Arrow1");
        GuideArrow.Hide(host, TargetArrow.Name);
        RaiseUp();
    }
}

/// <summary>The flour sack of the weighing scene; its guide arrow rule is for an object named "Bori8".</summary>
public sealed class s2_Drag1 : HomeDragHandle
{
    private static readonly ArrowRule[] Rules = [new(d => d.Object.Name == "Bori8", "Arrow1", 7.25f, -0.35f)];

    internal override void Pressed()
    {
        var host = Host;
        TakeGrip();
        Sprite.SortingOrder = 100;
        Named.PlaySound(host, "ButtonSound3");
        foreach (var rule in Rules)
        {
            if (rule.Applies(this)) GuideArrow.Hide(host, rule.Arrow);
        }
        // The target arrow goes to the drop place whatever the name.
        downArrow(7.25f, -0.35f);
        RaiseDown();
    }

    internal override void Released()
    {
        ShowSystemPointer();
        Transform.Position = Pos;
        Sprite.SortingOrder = sort;
        GuideArrow.Hide(Host, TargetArrow.Name);
        ShowRuleArrows(Rules);
        RaiseUp();
    }
}

/// <summary>
/// What the two cake handles do: the sorting order stays as it is. Two types, so that each baking stage's
/// target removes only the handle of its own stage. The guide arrow "Arrow1" points at the oven: it hides while a
/// cake is held, and a cake let go elsewhere shows it only while the oven is where cakes go.
/// </summary>
public abstract class CakeDragHandle : HomeDragHandle
{
    /// <summary>This stage's cakes go into the oven, so a miss shows the arrow that points at it.</summary>
    private protected abstract bool GoesIntoTheOven { get; }

    internal override void Pressed()
    {
        var host = Host;
        TakeGrip();
        GuideArrow.Hide(host, "Arrow1");
        Named.PlaySound(host, "ButtonSound3");
        RaiseDown();
    }

    internal override void Released()
    {
        var host = Host;
        ShowSystemPointer();
        Transform.Position = Pos;
        if (GoesIntoTheOven) GuideArrow.Show(host, "Arrow1");
        GuideArrow.Hide(host, TargetArrow.Name);
        RaiseUp();
    }
}

/// <summary>The cakes of the first baking stage: into the oven.</summary>
public sealed class s4_Drag1 : CakeDragHandle
{
    private protected override bool GoesIntoTheOven => true;
}

/// <summary>The cakes of the second baking stage: out of the oven onto the cooling belt.</summary>
public sealed class s4_Drag2 : CakeDragHandle
{
    private protected override bool GoesIntoTheOven => false;
}
