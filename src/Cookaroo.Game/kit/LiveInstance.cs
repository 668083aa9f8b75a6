using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The start-up of a manager that keeps one live copy across scene loads (music, ad presenters, the promo link
/// manager): the first copy, or one arriving after the live copy has gone, is kept across loads; any other
/// copy's object is destroyed. A copy of a host that has gone no longer counts as live.
/// </summary>
public static class LiveInstance
{
    /// <summary>Claims <paramref name="live"/> for <paramref name="self"/>; false (and its object destroyed) when another copy is live.</summary>
    /// <param name="atOnce">Destroy the extra copy at once rather than at the end of the frame.</param>
    public static bool Claim<T>(ref T? live, T self, bool atOnce = false) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(self);
        if (live is { IsAlive: true } other && other != self)
        {
            if (atOnce) self.Object.DestroyNow();
            else self.Object.Destroy();
            return false;
        }
        live = self;
        self.Object.KeepAcrossLoads();
        return true;
    }

    /// <summary>
    /// The one live copy a scene's behaviour keeps in a class-wide field (a scene's controller, its stove, its
    /// basket), for the scene <paramref name="asker"/> runs in: a copy that has gone, or one of another host, is
    /// none, and none is a scene-data error of the asker saying <paramref name="missing"/>.
    /// </summary>
    public static T Of<T>(T? live, Component asker, string missing) where T : Component
    {
        ArgumentNullException.ThrowIfNull(asker);
        if (live is { IsAlive: true } found && found.HostOrNull == asker.HostOrNull) return found;
        throw Named.Error(asker, missing);
    }
}
