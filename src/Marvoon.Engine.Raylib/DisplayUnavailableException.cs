namespace Marvoon.Engine.Raylib;

/// <summary>The window cannot be opened: there is no display (or no graphics driver) to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
