using System.Numerics;

namespace Cookaroo.Game;

/// <summary>
/// The gameplay flags and counters that several scenes, or several components of one scene, share.
/// A plain object, one per process, made on first use and never saved: every launch starts from zeros.
/// Everything runs on the main thread, so nothing here is locked.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    private GameManager() { }

    /// <summary>The one record, made on the first call.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Step counter of the factory scenes; in the bakery, the number of the dough on the table.</summary>
    public int Counter;

    /// <summary>Which of two drag stages is active (0 or 1): cake baking and the bakery.</summary>
    public int DragNum;

    /// <summary>The bakery's dough is on the table and may be dragged.</summary>
    public bool DoughCome;

    /// <summary>One-shot signal that baking has started; the scene that sees it sets it back.</summary>
    public bool OvenBool;

    /// <summary>Where the last pressed item started (world or local, by handle), so it can be put back.</summary>
    public Vector3 is_old_position;

    /// <summary>The level chosen on the level map (1 to 3).</summary>
    public int SelectionJ;

    /// <summary>The main menu's back key may open the exit pop-up.</summary>
    public bool exit;

    /// <summary>The race is running.</summary>
    public bool startt;

    /// <summary>The race score.</summary>
    public int ss;

    /// <summary>The bus hit a stone.</summary>
    public bool BusStone;

    /// <summary>Forgets the record, so that the next use starts from zeros (tests only: a real run never resets).</summary>
    internal static void ResetForTests() => instance = null;
}
