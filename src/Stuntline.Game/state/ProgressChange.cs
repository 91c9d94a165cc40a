using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.State;

/// <summary>
/// The changes of progress that are saved whole or not at all. Each write still goes through the store at the
/// moment the game makes it, and reads see it at once; only the file waits for the end of the change.
/// </summary>
public static class ProgressChange
{
    /// <summary>
    /// A finished run: the record, the outcome record, the pay and the unlock. Held from the end of the run
    /// until the results screen has paid, so a run never leaves a record without its coins.
    /// </summary>
    public const string Finish = "finish";

    /// <summary>A purchase: the coins and the ownership they bought.</summary>
    public const string Purchase = "purchase";

    static IKeyValueStore Store => GameHost.current.store;

    /// <summary>Holds the store's writes until <see cref="EndFinish"/>.</summary>
    public static void BeginFinish() => Store.Hold(Finish);

    /// <summary>Saves the finished run's writes together; does nothing when none is held.</summary>
    public static void EndFinish() => Store.Release(Finish);

    /// <summary>A purchase's writes, saved together when the returned change is disposed.</summary>
    public static StoreChange BeginPurchase() => StoreChange.Begin(Store, Purchase);
}
