/*
 * Writes each clip of the sound library to its own WAV file in the folder given. Run has
 * ExportFiles check and make the folder, then encodes and writes clip by clip, stopping at the
 * first file that cannot be written.
 */
namespace Quillmoor.Desktop.Commands;

/// <summary>Writes every sound and music clip of the game as a 16-bit WAV file named after the clip.</summary>
public sealed class ExportSoundCommand : ICliCommand
{
    public string Name => "export-sound";

    private const string USAGE = "export-sound DIR";

    public string Help => USAGE + "           write every sound effect and music loop as WAV files into DIR";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // TakeFolder has already printed the reason; code is 2 for bad arguments and 1 for a
        // folder that cannot be made.
        if (ExportFiles.TakeFolder(args, Name, USAGE, error, out int code) is not { } dir) return code;
        SoundLibrary.MakeAll();
        int written = 0;
        double seconds = 0;
        foreach (var clip in SoundLibrary.All)
        {
            string path = Path.Combine(dir, clip.Name + ".wav");
            try
            {
                ExportFiles.WriteAtomically(path, WavEncoder.Encode(clip));
                // Counted only after the write succeeded. Files written before a failure stay in
                // the folder.
                written++;
                seconds += clip.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quillmoor export-sound: could not write '{path}': {e.Message}");
                return 1;
            }
        }
        output.WriteLine($"Wrote {written} clips ({seconds:0} s of sound) to {Path.GetFullPath(dir)}.");
        return 0;
    }
}
