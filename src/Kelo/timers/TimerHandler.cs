namespace Kelo;

/// <summary>
/// The work of a scheduled timer. It receives the timer's serial number and returns the next interval
/// in milliseconds: 1 or more re-arms the timer that long after the helper's current time; 0 or less
/// ends it, and so does no result at all (<see langword="null"/>).
/// </summary>
/// <remarks>
/// Scripts pass Lua functions; the Lua binding layer turns them into this delegate. A Lua function that
/// returns nothing (or nil) comes back as <see langword="null"/>, which counts as 0: it fires once.
/// </remarks>
public delegate int? TimerHandler(int sn);
