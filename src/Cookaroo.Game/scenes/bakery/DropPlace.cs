using System.Numerics;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// What the bakery's and the packing scene's drop targets do with the dragged thing they take: its collider goes
/// off and its handle goes (so it is taken once and never springs back), the scene's reward burst plays, the
/// target closes when it takes one thing only, its guide arrow and the target arrow hide, and the thing sits on
/// the target's place (with an offset).
/// </summary>
internal static class DropPlace
{
    public static void Take<THandle>(Behaviour target, SceneObject item, StoryController scene, string arrow, Vector3 offset, bool closes)
        where THandle : Component
    {
        var host = target.Host;
        Named.Get<BoxCollider>(item, item.Name).Enabled = false;
        item.RemoveComponent<THandle>();
        scene.SoundParticles1();
        if (closes) Named.Get<BoxCollider>(target.Object, target.Object.Name).Enabled = false;
        GuideArrow.Hide(host, arrow);
        GuideArrow.Hide(host, TargetArrow.Name);
        item.Transform.LocalPosition = target.Transform.LocalPosition + offset;
    }
}
