namespace Kelo.Engine.Backends;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/>; returns false (and logs why) when it is not an address this opener
    /// accepts or the desktop could not open it.
    /// </summary>
    bool Open(string url);
}
