using BenchmarkDotNet.Attributes;
using Quillmoor.Engine;

namespace Quillmoor.Benchmarks.Art;

/// <summary>
/// The start-up cost of the procedural media: every picture (with the catalogue's portraits) and
/// every sound and music clip, made from nothing each time. The target is under one second.
/// </summary>
[MemoryDiagnoser]
public class MediaBenchmarks
{
    private CardAsset[] m_cards = Array.Empty<CardAsset>();

    [GlobalSetup]
    public void Setup()
    {
        m_cards = CardLoader.LoadFolder(FolderContent.FindDefault(), CardLoader.PLAYABLE_FOLDER).cards.ToArray();
    }

    [IterationSetup]
    public void Forget()
    {
        GameArt.ForgetAll();
        SoundLibrary.ForgetAll();
    }

    [Benchmark]
    public void MakeAllPicturesAndClips() => GameMedia.MakeAll(m_cards);

    [Benchmark]
    public void MakeAllPictures() => GameArt.MakeAll(GameArt.PortraitsOf(m_cards));

    [Benchmark]
    public void MakeAllClips() => SoundLibrary.MakeAll();
}
