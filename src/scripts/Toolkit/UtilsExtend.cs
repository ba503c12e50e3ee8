/// <summary>
/// The static utility library the game's scripts call. Its members are spread over one file per
/// concern; this file fixes the order in which the statics scripts see are set.
/// </summary>
public static partial class UtilsExtend
{
    // One static constructor for every part of the class, so the order below is the order the
    // statics are set, whatever order the compiler meets the files in. (Private helper constants
    // with initialisers, such as the invariant culture, are set before all of these.)
    static UtilsExtend()
    {
        InitClock();
        InitWebAndFiles();
        InitPlatform();
        InitNameTables();
        InitFloatMin();
    }
}
