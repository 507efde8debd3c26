/*
 * Holds the counters that the device loops, requests and checks of RaceRounds raise, and the
 * verdict Program draws from them.
 */
namespace ReleaseBench;

/// <summary>What one topology's rounds came to; counters are bumped from several tasks at once.</summary>
internal sealed class RaceTally
{
    /// <summary>
    /// Fields, not properties, because Count takes them by ref.
    /// </summary>
    public long PublishOk;
    public long PublishRefused;
    public long PublishFailed;
    public long RollbackOk;
    public long RollbackNotFound;
    public long RollbackRefused;
    public long RollbackFailed;
    public long PointerWithoutFolder;
    public long NodeOnOtherRelease;
    public long DeviceOneRelease;
    public long DeviceMixed;
    public long DeviceBase;
    public long DeviceFailed;

    /// <summary>
    /// Refusals, rollback 404s and failed device reads don't count against it.
    /// </summary>
    public bool Clean => PublishFailed == 0 && RollbackFailed == 0 && PointerWithoutFolder == 0 && NodeOnOtherRelease == 0 && DeviceMixed == 0 && DeviceBase == 0;

    public static void Count(ref long counter) => Interlocked.Increment(ref counter);
}
