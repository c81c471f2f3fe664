namespace Quillmoor.Art;

/// <summary>
/// Makes the game's pictures and sounds up front, on all cores at once. The window asks only for
/// the sounds (and only with a sound device: without one nothing would ever play them); its
/// pictures are made when first drawn, all of one frame's new pictures side by side, so pictures
/// a session never shows are never held in memory. Headless runs skip it and make only what they touch.
/// </summary>
public static class GameMedia
{
    public static void MakeAll(IEnumerable<CardAsset>? cards = null, bool sounds = true, bool pictures = true)
    {
        if (!pictures)
        {
            if (sounds) SoundLibrary.MakeAll();
            return;
        }
        var portraits = cards is null ? Array.Empty<Sprite>() : GameArt.PortraitsOf(cards).ToArray();
        if (sounds) Parallel.Invoke(SoundLibrary.MakeAll, () => GameArt.MakeAll(portraits));
        else GameArt.MakeAll(portraits);
    }
}
