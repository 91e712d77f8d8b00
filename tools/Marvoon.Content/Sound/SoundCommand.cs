namespace Marvoon.Content.Sound;

/// <summary>The "sound" command: synthesises the effects and music loops under resources/sounds and resources/music.</summary>
public static class SoundCommand
{
    public static int Run(string root)
    {
        GeneratedFile.WriteAll(root, Generate(), "sound");
        return 0;
    }

    public static IReadOnlyList<GeneratedFile> Generate() =>
        Effects.All.Concat(Music.All)
            .Select(s => new GeneratedFile($"resources/{s.Path}.wav", Wav.Encode(s.Make())))
            .ToList();
}
