namespace Kelo.Engine.Raylib;

/// <summary>No window could be opened: there is no display, or the window system refused.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
