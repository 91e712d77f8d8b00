namespace Marvoon.Engine.Settings;

/// <summary>The deployment settings cannot be used as given; the message says why, for the user.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
