using Cookaroo.Platform;

// Two drag handles with the same class name: one in a namespace of its own, written "kfs.Drag" in scene
// data, and one in the assembly's home namespace, which plain "Drag" means.
namespace kfs
{
    public sealed class Drag : Behaviour
    {
        public float Speed = 1f;
    }
}

namespace Cookaroo.Platform.Tests
{
    public sealed class Drag : Behaviour
    {
        public float Speed = 1f;
    }
}

namespace Cookaroo.Platform.Tests.SceneData.One
{
    public sealed class Twin : Behaviour;
}

namespace Cookaroo.Platform.Tests.SceneData.Two
{
    public sealed class Twin : Behaviour;
}
