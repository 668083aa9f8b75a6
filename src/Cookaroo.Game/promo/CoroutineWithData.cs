using System.Collections;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// Runs a routine on behalf of an owner and keeps the last value it produced (anything it yielded that is not a
/// wait). Yield <see cref="coroutine"/> to wait for it, then read <see cref="result"/>: null when the routine
/// produced nothing.
/// </summary>
public sealed class CoroutineWithData
{
    public CoroutineWithData(Behaviour owner, IEnumerator target)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(target);
        coroutine = owner.StartRoutine(target);
    }

    public Routine coroutine { get; }

    public object? result => coroutine.Current;
}
