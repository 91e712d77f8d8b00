using System.Collections.Concurrent;
using Marvoon.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// PNG pictures decoded ahead of their first draw. Decoding needs no window and may run on any thread, so a
/// start-up decodes the first screen's pictures while the window opens; the render backend takes a picture
/// from here when it first draws it instead of decoding it on the frame.
/// </summary>
public sealed class DecodedPictures : IDisposable
{
    private readonly ConcurrentDictionary<int, Image> _images = new();

    /// <summary>Pictures decoded and not yet taken.</summary>
    public int Count => _images.Count;

    /// <summary>Decodes the pictures on the thread pool and returns when all are done. One that cannot be read is left for the backend to report.</summary>
    public void DecodeAll(IEnumerable<TextureInfo> pictures) => Parallel.ForEach(pictures, Decode);

    public void Decode(TextureInfo picture)
    {
        if (picture.Bytes is not { Length: > 0 } bytes || _images.ContainsKey(picture.Id)) return;
        var image = RL.LoadImageFromMemory(".png", bytes);
        if (!RL.IsImageValid(image)) return;
        if (!_images.TryAdd(picture.Id, image)) RL.UnloadImage(image);
    }

    /// <summary>The decoded picture of a texture, now owned by the caller.</summary>
    internal bool TryTake(int id, out Image image) => _images.TryRemove(id, out image);

    internal void Drop(int id)
    {
        if (_images.TryRemove(id, out var image)) RL.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var id in _images.Keys) Drop(id);
    }
}
