using System.Collections;
using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Data;

/// <summary>
/// Writes the player's records to six files in the persistent data folder and reads them back.
/// The player record is scrambled (release builds) and its double SHA-256 digest kept in a file
/// of its own, so an edited save is noticed.
///
/// Every file is replaced atomically (temporary file, flushed, renamed over the old one), and a
/// save writes every temporary file before it renames any. The record is renamed into place
/// before its digest, so at any moment the record on disk matches either the digest file or the
/// digest's temporary file left by a save that stopped between the two renames; the load accepts
/// that pair and finishes the rename. A cut-off save therefore leaves the old or the new record,
/// both loadable, never a record that fails its own check.
/// </summary>
public sealed class JsonSaver
{
    public const string SAVE_FILE = "xd.sav";
    public const string HASH_FILE = "xh.sav";
    public const string SETTING_FILE = "xs.sav";
    public const string FRIEND_FILE = "xf.sav";
    public const string ACTIVITY_FILE = "xa.sav";
    public const string DEBUG_FILE = "xb.sav";

    /// <summary>
    /// The scrambling key. Below 0x400 it changes only the low ten bits of a character, so a
    /// surrogate stays a surrogate of the same half and every other character stays outside the
    /// surrogate range: any valid text scrambles to valid text and survives UTF-8 storage.
    /// </summary>
    public const char DEFAULT_KEY = (char)0x03A7;

    private const string LINE_BREAK = "\r\n";

    // Renamed into place in this order: the record before its digest (see the class summary).
    private static readonly string[] s_replaced = { SAVE_FILE, HASH_FILE, SETTING_FILE, FRIEND_FILE };
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly IStorage m_storage;
    private readonly string m_directory;
    private readonly char m_key;
    private readonly bool m_scramble;

    // Set when a save (or a load) left the record renamed into place but its digest still in the
    // temporary file: the next save must finish that rename before it writes a new temporary digest.
    private bool m_digestPending;

    public JsonSaver(IStorage storage, string directory, char key = DEFAULT_KEY, bool developmentBuild = false)
    {
        if (key >= 0x400 || key == 0)
            throw new ArgumentOutOfRangeException(nameof(key), "The scrambling key must be between 1 and 0x3FF so every text scrambles to valid text.");
        m_storage = storage;
        m_directory = directory;
        m_key = key;
        m_scramble = !developmentBuild;
    }

    public string PathOf(string file) => m_directory + "/" + file;

    public bool Scrambles => m_scramble;

    /// <summary>Told, with the reason in the player's words, whenever a local save fails.</summary>
    public Action<string>? LocalSaveFailed { get; set; }

    /// <summary>Told whenever a local save reached the disk whole.</summary>
    public Action? LocalSaveSucceeded { get; set; }

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Writes the record, its digest, the settings and the friends cache, then appends the
    /// pending log lines. Lines that were written are removed from the two log lists (lines
    /// added meanwhile stay for the next save); on a storage failure nothing is removed that
    /// was not written. Returns false, after logging why, when the storage failed.
    /// </summary>
    public bool SaveLocal(BaseData data)
    {
        string json = RecordJson.ToJson(data._saveData);
        string digest = Digest(json);
        string settings = RecordJson.ToJson(data._settingData);
        string friends = RecordJson.ToJson(data._friendData);
        int activityCount = data._activityLog.Count;
        int debugCount = data._debugLog.Count;
        string activityBlock = JoinBlock(data._activityLog, activityCount);
        string debugBlock = JoinBlock(data._debugLog, debugCount);

        string failedAt = "";
        try
        {
            if (m_digestPending)
            {
                failedAt = HASH_FILE;
                if (m_storage.FileExists(TempOf(HASH_FILE))) m_storage.Move(TempOf(HASH_FILE), PathOf(HASH_FILE));
                m_digestPending = false;
            }

            // Every temporary file is complete on the device before the first rename.
            failedAt = "temporary files";
            m_storage.WriteAllFiles(new (string, byte[])[]
            {
                (TempOf(SAVE_FILE), ScrambledBytes(json)),
                (TempOf(HASH_FILE), s_utf8.GetBytes(digest)),
                (TempOf(SETTING_FILE), ScrambledBytes(settings)),
                (TempOf(FRIEND_FILE), ScrambledBytes(friends)),
            });
            foreach (var file in s_replaced)
            {
                failedAt = file;
                m_storage.Move(TempOf(file), PathOf(file));
                if (file == SAVE_FILE) m_digestPending = true;
                else if (file == HASH_FILE) m_digestPending = false;
            }

            if (activityCount > 0)
            {
                failedAt = ACTIVITY_FILE;
                m_storage.AppendAllBytes(PathOf(ACTIVITY_FILE), s_utf8.GetBytes(Scramble(activityBlock) + LINE_BREAK));
                data._activityLog.RemoveRange(0, activityCount);
            }
            if (debugCount > 0)
            {
                failedAt = DEBUG_FILE;
                m_storage.AppendAllBytes(PathOf(DEBUG_FILE), s_utf8.GetBytes(debugBlock + LINE_BREAK));
                data._debugLog.RemoveRange(0, debugCount);
            }
            LocalSaveSucceeded?.Invoke();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("Could not write the save file " + failedAt + ": " + e.Message + " The game keeps its data in memory and tries again at the next save.");
            LocalSaveFailed?.Invoke(FailureReason(e, failedAt));
            return false;
        }
    }

    /// <summary>Adds the pending log lines to their files without writing the record; lines written leave the lists.</summary>
    public void AppendPendingLogs(BaseData data)
    {
        try
        {
            int activityCount = data._activityLog.Count, debugCount = data._debugLog.Count;
            if (activityCount > 0)
            {
                m_storage.AppendAllBytes(PathOf(ACTIVITY_FILE), s_utf8.GetBytes(Scramble(JoinBlock(data._activityLog, activityCount)) + LINE_BREAK));
                data._activityLog.RemoveRange(0, activityCount);
            }
            if (debugCount > 0)
            {
                m_storage.AppendAllBytes(PathOf(DEBUG_FILE), s_utf8.GetBytes(JoinBlock(data._debugLog, debugCount) + LINE_BREAK));
                data._debugLog.RemoveRange(0, debugCount);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("Could not add to the log files: " + e.Message + " The lines are kept for the next save.");
        }
    }

    /// <summary>A storage failure in the player's words.</summary>
    public static string FailureReason(Exception e, string file)
    {
        int errno = e.HResult & 0xFFFF;
        string text = e.Message;
        if (errno == 28 || text.Contains("No space left", StringComparison.OrdinalIgnoreCase) || text.Contains("disk full", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (errno == 30 || text.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "the disk is read-only";
        if (errno == 21 || text.Contains("Is a directory", StringComparison.OrdinalIgnoreCase))
            return "a folder stands where the save file " + file + " should be";
        if (e is UnauthorizedAccessException || errno == 13 || text.Contains("Permission denied", StringComparison.OrdinalIgnoreCase) || text.Contains("No permission", StringComparison.OrdinalIgnoreCase))
            return "the game may not write to its data folder";
        return "writing " + file + " failed (" + (text.Length > 120 ? text[..120] + "..." : text) + ")";
    }

    /// <summary>
    /// Saves locally, then sends the short form of the player record to the cloud and waits for
    /// the answer, which reaches <paramref name="callback"/> (true on success).
    /// </summary>
    public IEnumerator SaveToCloud(BaseData data, Action<bool> callback)
    {
        SaveLocal(data);
        string json = RecordJson.ToJson(SimplifyData(data._saveData));
        yield return NimbusManager.Instance.SaveUserDataRoutine(json, callback);
    }

    /// <summary>Saves locally and sends the short form to the account's review copy, without waiting.</summary>
    public void SaveForCheck(BaseData data)
    {
        SaveLocal(data);
        SendForCheck(data);
    }

    /// <summary>Only the review copy: the local files are left as they are.</summary>
    public void SendForCheck(BaseData data) =>
        NimbusManager.Instance.SaveUserDataForCheck(RecordJson.ToJson(SimplifyData(data._saveData)));

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Why the last <see cref="Load"/> did not trust the player record (a wrong digest, a file
    /// that cannot be read or parsed, values of the wrong type or out of range); null when it did.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>The settings and friends files the last load could not use (they keep their defaults).</summary>
    public List<string> DamagedSideFiles { get; } = new();

    /// <summary>
    /// Fills the three records in place from their files and tells whether the player record may
    /// be trusted. A missing record file is a first start (true). A record file that cannot be
    /// read, is larger than any real save, does not parse, holds values of the wrong type or out
    /// of their range, or does not match its digest cannot be trusted (false, with the reason in
    /// <see cref="LoadProblem"/>). A broken settings or friends file leaves that record as it was.
    /// </summary>
    public bool Load(SaveData saveData, SettingData settingData, FriendsData friendsData)
    {
        LoadProblem = null;
        DamagedSideFiles.Clear();
        LoadRecord(SETTING_FILE, settingData, "settings");
        LoadRecord(FRIEND_FILE, friendsData, "friends list");

        string storedDigest = "";
        if (m_storage.FileExists(PathOf(HASH_FILE)))
        {
            if (!TryReadText(HASH_FILE, 1024, out storedDigest)) storedDigest = "";
        }
        else
        {
            LogHelper.LogCriticalWarning("No hash found.");
        }

        if (!m_storage.FileExists(PathOf(SAVE_FILE))) return true;

        if (!TryReadText(SAVE_FILE, SaveCheck.MAX_RECORD_BYTES, out var stored))
        {
            LoadProblem = m_readProblem;
            LogHelper.LogCriticalWarning("JSON SAVER LOAD: invalid hash. aborting file read");
            return false;
        }
        string json = Scramble(stored);
        // Read into a scratch record first: a record refused below must not leave half its values in the live one.
        var read = new SaveData();
        CopyFields(saveData, read);
        var mismatches = new List<string>();
        if (!RecordJson.TryOverwrite(json, read, out var error, mismatches))
        {
            LoadProblem = "the record file " + SAVE_FILE + " is not a readable record (" + Shorten(error) + ")";
            LogHelper.LogError("The save file " + SAVE_FILE + " is not a readable record (" + Shorten(error) + "); the player record keeps its defaults.");
            LogHelper.LogCriticalWarning("JSON SAVER LOAD: invalid hash. aborting file read");
            return false;
        }
        CopyFields(read, saveData);

        string digest = Digest(json);
        bool digestMatches = string.Equals(digest, storedDigest, StringComparison.Ordinal) || MatchesInterruptedDigest(digest);
        if (!digestMatches)
        {
            LoadProblem = "the record does not match its digest";
            LogHelper.LogCriticalWarning("JSON SAVER LOAD: invalid hash. aborting file read");
            return false;
        }

        var problems = new List<string>(mismatches);
        problems.AddRange(SaveCheck.Problems(saveData));
        if (problems.Count > 0)
        {
            LoadProblem = "the record holds values the game never writes: " + string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? "; ..." : "");
            LogHelper.LogCriticalWarning("JSON SAVER LOAD: " + LoadProblem + ".");
            return false;
        }
        return true;
    }

    // Field by field, so the caller's object (which others may hold) is the one that ends up filled.
    private static void CopyFields(SaveData from, SaveData to)
    {
        foreach (var field in typeof(SaveData).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            field.SetValue(to, field.GetValue(from));
    }

    private static string Shorten(string text) => text.Length > 200 ? text[..200] + "..." : text;

    /// <summary>
    /// Copies the record, its digest, the settings and the friends files as they are into a new
    /// folder "damaged-STAMP" of the data folder, before anything may write over them. An earlier
    /// copy is never replaced: a second copy in the same second gets its own folder. Returns the
    /// folder, or null (after logging why) when nothing could be copied.
    /// </summary>
    public string? CopyAside(DateTime now)
    {
        var present = new List<string>();
        foreach (var file in new[] { SAVE_FILE, HASH_FILE, SETTING_FILE, FRIEND_FILE, SAVE_FILE + ".tmp", HASH_FILE + ".tmp" })
            if (m_storage.FileExists(PathOf(file))) present.Add(file);
        if (present.Count == 0) return null;
        string stamp = DAMAGED_PREFIX + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string folder = PathOf(stamp);
        for (int n = 2; FolderInUse(folder); n++) folder = PathOf(stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            foreach (var file in present) m_storage.Copy(PathOf(file), folder + "/" + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError("Could not copy the damaged save aside to " + folder + ": " + e.Message + " Nothing will be written over it.");
            return null;
        }
        LogHelper.LogCriticalWarning("The player's files were copied as they were to " + folder + ".");
        return folder;
    }

    /// <summary>The folders of copied-aside saves in the data folder, oldest first.</summary>
    public List<string> DamagedCopies()
    {
        var list = new List<string>();
        foreach (var dir in m_storage.ListDirectories(m_directory))
        {
            string name = dir[(dir.LastIndexOf('/') + 1)..];
            if (name.StartsWith(DAMAGED_PREFIX, StringComparison.Ordinal)) list.Add(dir);
        }
        return list;
    }

    public const string DAMAGED_PREFIX = "damaged-";

    private bool FolderInUse(string folder) => m_storage.ListFiles(folder).Count > 0 || m_storage.FileExists(folder)
        || m_storage.ListDirectories(m_directory).Contains(folder);

    private bool MatchesInterruptedDigest(string digest)
    {
        string temp = TempOf(HASH_FILE);
        if (!m_storage.FileExists(temp)) return false;
        try
        {
            if (m_storage.FileLength(temp) > 1024) return false;
            if (!string.Equals(m_storage.ReadAllText(temp), digest, StringComparison.Ordinal)) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return false;
        }
        LogHelper.LogWarning("The last save stopped before its digest was put in place; finishing it now.");
        try
        {
            m_storage.Move(temp, PathOf(HASH_FILE));
            m_digestPending = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is good; the next save finishes the rename before writing anything.
            m_digestPending = true;
            LogHelper.LogError("Could not finish the interrupted save: " + e.Message);
        }
        return true;
    }

    private void LoadRecord(string file, object record, string what)
    {
        if (!m_storage.FileExists(PathOf(file))) return;
        if (!TryReadText(file, SaveCheck.MAX_SIDE_FILE_BYTES, out var stored))
        {
            DamagedSideFiles.Add(file);
            return;
        }
        if (!RecordJson.TryOverwrite(Scramble(stored), record, out var error))
        {
            DamagedSideFiles.Add(file);
            LogHelper.LogError("The " + what + " file " + file + " is not readable (" + Shorten(error) + "); the " + what + " keep their defaults.");
        }
    }

    private string m_readProblem = "";

    private bool TryReadText(string file, long maxBytes, out string text)
    {
        text = "";
        try
        {
            long length = m_storage.FileLength(PathOf(file));
            if (length > maxBytes)
            {
                m_readProblem = $"the file {file} is {length} bytes, larger than any save the game writes ({maxBytes} bytes at most)";
                LogHelper.LogError("Did not read the save file " + file + ": " + m_readProblem + ".");
                return false;
            }
            text = m_storage.ReadAllText(PathOf(file));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            m_readProblem = $"the file {file} cannot be read ({e.Message})";
            LogHelper.LogError("Could not read the save file " + file + ": " + e.Message);
            return false;
        }
    }

    // ------------------------------------------------------------------ forms

    /// <summary>XOR of every UTF-16 code with the key (release builds); the same call unscrambles.</summary>
    public string Scramble(string text) => m_scramble ? ScrambleWith(text, m_key) : text;

    public static string ScrambleWith(string text, char key) =>
        string.Create(text.Length, (text, key), static (span, state) => ScrambleInto(state.text, state.key, span));

    private static void ScrambleInto(ReadOnlySpan<char> source, char key, Span<char> into)
    {
        for (int i = 0; i < into.Length; i++) into[i] = (char)(source[i] ^ key);
    }

    /// <summary>The UTF-8 bytes of <see cref="Scramble"/>(<paramref name="text"/>), scrambled in a working buffer rather than as a string of its own.</summary>
    private byte[] ScrambledBytes(string text)
    {
        if (!m_scramble) return s_utf8.GetBytes(text);
        var chars = TextScratch.Chars(text.Length);
        ScrambleInto(text, m_key, chars);
        var bytes = new byte[s_utf8.GetByteCount(chars)];
        s_utf8.GetBytes(chars, bytes);
        return bytes;
    }

    /// <summary>SHA-256 of the UTF-8 text as lowercase hex, then SHA-256 of that hex text, as lowercase hex.</summary>
    public static string Digest(string json)
    {
        var utf8 = TextScratch.Bytes(s_utf8.GetByteCount(json));
        s_utf8.GetBytes(json, utf8);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        // The hex text is ASCII, so its UTF-8 bytes are its characters.
        Span<byte> hex = stackalloc byte[64];
        for (int i = 0; i < 32; i++)
        {
            hex[2 * i] = HexDigit(hash[i] >> 4);
            hex[2 * i + 1] = HexDigit(hash[i] & 0xF);
        }
        SHA256.HashData(hex, hash);
        return Convert.ToHexStringLower(hash);
    }

    private static byte HexDigit(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    private static string JoinBlock(List<string> lines, int count)
    {
        if (count == 0) return "";
        var sb = TextScratch.Builder();
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(LINE_BREAK);
            AppendValid(sb, lines[i] ?? "");
        }
        return TextScratch.ToStringAndRelease(sb);
    }

    // Log lines may quote any text; half of a surrogate pair cannot be stored as UTF-8 and
    // becomes the replacement character instead of failing the save.
    private static void AppendValid(StringBuilder sb, string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (!char.IsSurrogate(c)) sb.Append(c);
            else if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                sb.Append(c).Append(line[i + 1]);
                i++;
            }
            else sb.Append('\uFFFD');
        }
    }

    private string TempOf(string file) => StorageExtensions.TemporaryPathFor(PathOf(file));

    // ------------------------------------------------------------------ cloud form

    public static SaveDataSimple SimplifyData(SaveData data)
    {
        var simple = new SaveDataSimple
        {
            n = data.playerName ?? "",
            s = data.totalStar,
            l = data.totalLife,
            g = data.totalDiamond,
            nl = data.nextLifeTime,
            la = data.lifeAddedTime,
            nc = data.nextCaveOpenTime,
            cf = data.caveFullTime,
            ca = data.cave,
            t = data.treasureCount,
            otc = data.openTreasureCount,
            ptc = data.purchasedTreasureCount,
            pc = data.purchasedCount,
            r = data.revision,
            ck = data.check,
            rp = data.replace,
            st = data.saveTime,
            u = data.uuId,
            fl = data.finalLevelDamage,
            fs = data.finalStar,
            fb = data.fbId,
            exp = data.exp,
            dm = data.deviceModel,
            v = data.versionNumber,
            pdc = data.purchaseDiamondCount,
            pda = data.purchaseDiamondAmount,
            apr = data.arenaPerfectRun,
            acr = data.arenaCurrentRun,
            afa = data.arenaFailAt,
            asc = data.arenaShuffleCount,
            ac = new List<string>(data.arenaCards ?? new List<string>()),
            ars = data.arenaStatus,
        };
        foreach (var level in data.levelInfo ?? new List<MapLevel>())
            simple.m.Add(new MapLevelSimple { l = level.levelIndex, t = level.star, s = level.score, u = level.unlocked });
        foreach (var card in data.cards ?? new List<StoreCard>())
            simple.c.Add(new StoreCardSimple { k = card.key, q = card.quantity });
        foreach (var deck in data.decks ?? new List<StoreDeck>())
            simple.d.Add(new StoreDeckSimple { c = new List<string>(deck.cards ?? new List<string>()) });
        return simple;
    }

    public static SaveData ExpandData(SaveDataSimple simple)
    {
        var data = new SaveData
        {
            playerName = simple.n,
            totalStar = simple.s,
            totalLife = simple.l,
            totalDiamond = simple.g,
            nextLifeTime = simple.nl,
            lifeAddedTime = simple.la,
            nextCaveOpenTime = simple.nc,
            caveFullTime = simple.cf,
            cave = simple.ca,
            treasureCount = simple.t,
            openTreasureCount = simple.otc,
            purchasedTreasureCount = simple.ptc,
            purchasedCount = simple.pc,
            revision = simple.r,
            check = simple.ck,
            replace = simple.rp,
            saveTime = simple.st,
            uuId = simple.u,
            finalLevelDamage = simple.fl,
            finalStar = simple.fs,
            fbId = simple.fb,
            exp = simple.exp,
            deviceModel = simple.dm,
            versionNumber = simple.v,
            purchaseDiamondCount = simple.pdc,
            purchaseDiamondAmount = simple.pda,
            arenaPerfectRun = simple.apr,
            arenaCurrentRun = simple.acr,
            arenaFailAt = simple.afa,
            arenaShuffleCount = simple.asc,
            arenaStatus = simple.ars,
            arenaCards = new List<string>(simple.ac ?? new List<string>()),
        };
        foreach (var level in simple.m ?? new List<MapLevelSimple>())
            data.levelInfo.Add(new MapLevel { levelIndex = level.l, star = level.t, score = level.s, unlocked = level.u });
        foreach (var card in simple.c ?? new List<StoreCardSimple>())
            data.cards.Add(new StoreCard { key = card.k, quantity = card.q });
        foreach (var deck in simple.d ?? new List<StoreDeckSimple>())
            data.decks.Add(new StoreDeck { cards = new List<string>(deck.c ?? new List<string>()) });
        return data;
    }

    /// <summary>A default short record overwritten from the JSON text; text that is no JSON object gives the defaults.</summary>
    public static SaveDataSimple ConvertJsonToSimplifyData(string json)
    {
        var simple = new SaveDataSimple();
        if (!RecordJson.TryOverwrite(json, simple, out var error))
            LogHelper.LogError("The cloud copy is not a readable record (" + error + ").");
        return simple;
    }

    /// <summary>Like <see cref="ConvertJsonToSimplifyData"/>, but null when the text is no JSON object.</summary>
    public static SaveDataSimple? TryConvertJsonToSimplifyData(string json)
    {
        var simple = new SaveDataSimple();
        if (RecordJson.TryOverwrite(json, simple, out var error)) return simple;
        LogHelper.LogError("The cloud copy is not a readable record (" + error + ").");
        return null;
    }
}
