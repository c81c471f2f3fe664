namespace Quillmoor.Art;

/// <summary>
/// Makes the game's pictures and sounds up front. The window calls <see cref="MakeAll"/> once at
/// start (the catalogue's cards add their portraits), so nothing stalls the first time it is shown
/// or played; pictures and clips are drawn on all cores at once. Headless runs skip it and make
/// only what they touch. Without a sound device no clip is made: nothing would ever play it.
/// </summary>
public static class GameMedia
{
    public static void MakeAll(IEnumerable<CardAsset>? cards = null, bool sounds = true)
    {
        var portraits = cards is null ? Array.Empty<Sprite>() : GameArt.PortraitsOf(cards).ToArray();
        if (sounds) Parallel.Invoke(SoundLibrary.MakeAll, () => GameArt.MakeAll(portraits));
        else GameArt.MakeAll(portraits);
    }
}
