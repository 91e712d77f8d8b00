using Marvoon.Content.Font;

namespace Marvoon.Content.Tests.Font;

/// <summary>A fact that runs only where the face the atlases are rasterised from is installed (fonts-lato).</summary>
public sealed class NeedsSourceFontFactAttribute : FactAttribute
{
    public NeedsSourceFontFactAttribute()
    {
        if (FontAtlasGenerator.FindSourceFont() is null)
            Skip = $"{FontAtlasGenerator.SourceFontFile} is not installed (apt-get install fonts-lato)";
    }
}
