namespace Marvoon.Server.Files;

/// <summary>One download: its bytes, its media type and the version the layers announce for it.</summary>
public sealed record ServedFile(string Name, byte[] Content, string ContentType, string Version);
