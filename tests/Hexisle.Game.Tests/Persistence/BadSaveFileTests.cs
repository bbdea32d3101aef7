/*
 * Puts a damaged or unusual save file on disk, with or without a backup, starts the game on it and
 * checks what was read, what was moved or copied aside and that saving still works. One theory
 * runs over a table of named cases: the names are the theory data, and a run looks up its row and
 * makes the bytes from it. SaveFixture supplies the data folder, the run of the game and the
 * captured log.
 */
using System.Text;
using SaveSystem.Internal;

namespace Hexisle.Game.Tests.Persistence;

public sealed class BadSaveFileTests : IDisposable
{
    private readonly SaveFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The fixed seed gives the same 512 bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var b = new byte[512];
        new Random(42).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Nested(2) gives {"a":{"a":1}}, so the result is well-formed at any depth and only the depth
    /// can trouble a reader.
    /// </summary>
    private static byte[] Nested(int depth) => Utf8(string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth));

    private static byte[] Huge()
    {
        var b = new byte[50 * 1024 * 1024];
        // The fill becomes the text of one long string once the two ends are overwritten, so this
        // is valid JSON and only its size sets it apart.
        Array.Fill(b, (byte)'x');
        Utf8("{\"pad\":\"").CopyTo(b, 0);
        Utf8("\"}").CopyTo(b, b.Length - 2);
        return b;
    }

    /// <summary>
    /// The wood amount of 3 differs from the 7 the resource starts with, so the amount after start
    /// tells whether this document was read. The second member shows whether keys beside gameData
    /// survive.
    /// </summary>
    private const string Good = "{\"gameData\":{\"resourceData\":{\"resources\":{\"wood\":3}}},\"extra\":1}";

    // The main file, the backup (or null), the wood amount after start, the document's keys, whether the main
    // file is moved aside, whether a copy of it is kept while it stays in place. Bytes are made when a row runs,
    // so test discovery never holds the large ones.
    private sealed record Case(Func<byte[]> Main, Func<byte[]>? Backup, int Wood, string[] Keys, bool MovedAside, bool CopyKept);

    /// <summary>
    /// A wood amount of 7 means the starting value was used, 3 that the good document was read.
    /// Good[..30] ends just after the quote that opens "resources", so that row breaks off inside a
    /// name. 5000000000 is valid JSON but above the int limit of 2147483647, so the document is
    /// kept and only the amount is lost.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["empty"] = new(() => [], null, 7, [], true, false),
        ["whitespace"] = new(() => Utf8(" \n\t  \r\n"), null, 7, [], true, false),
        ["truncated"] = new(() => Utf8(Good[..30]), null, 7, [], true, false),
        ["random bytes"] = new(RandomBytes, null, 7, [], true, false),
        ["array"] = new(() => Utf8("[1,2,3]"), null, 7, [], true, false),
        ["null"] = new(() => Utf8("null"), null, 7, [], true, false),
        ["lone byte-order mark"] = new(() => [0xEF, 0xBB, 0xBF], null, 7, [], true, false),
        ["invalid UTF-8 in a string"] = new(() => [.. Utf8("{\"a\":\""), 0xC3, 0x28, .. Utf8("\"}")], null, 7, [], true, false),
        ["10,000 levels of nesting"] = new(() => Nested(10_000), null, 7, [], true, false),
        ["50 MB"] = new(Huge, null, 7, [], true, false),
        ["byte-order mark before a good object"] = new(() => [0xEF, 0xBB, 0xBF, .. Utf8(Good)], null, 3, ["gameData", "extra"], false, false),
        ["wrong member types inside gameData"] = new(() => Utf8("{\"gameData\":{\"resourceData\":\"lots\"},\"extra\":1}"), null, 7, ["gameData", "extra"], false, true),
        ["amount beyond 32 bits"] = new(() => Utf8("{\"gameData\":{\"resourceData\":{\"resources\":{\"wood\":5000000000}}},\"extra\":1}"), null, 7, ["gameData", "extra"], false, true),
        ["bad file with a good backup"] = new(() => Utf8("{\"gameData\":"), () => Utf8(Good), 3, ["gameData", "extra"], true, false),
        ["bad file and bad backup"] = new(() => Utf8("{\"gameData\":"), () => Utf8("[]"), 7, [], true, false),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_bad_save_starts_the_game_with_what_could_be_read_and_keeps_the_bad_file(string name)
    {
        var (makeMain, makeBackup, wood, keys, movedAside, copyKept) = Cases[name];
        byte[] main = makeMain();
        byte[]? backup = makeBackup?.Invoke();
        File.WriteAllBytes(_f.SavePath, main);
        if (backup != null) File.WriteAllBytes(_f.SavePath + ".bak", backup);
        // The recorded version equals the loader scene's default, so no version change can move
        // the file aside and blur the result.
        Preferences.SetString(InternalSaveHandler.DB_VERSION_CODE_KEY, "1");
        var woodRes = SaveFixture.Res("wood", 7);

        var host = _f.Start(new LoaderScene { Subsystems = [SaveFixture.System(woodRes)] });
        host.RunFrames(2);

        Assert.Equal(wood, woodRes.Amount);
        Assert.Equal(keys, InternalSaveHandler.Root.Select(kv => kv.Key).ToArray());
        if (movedAside)
        {
            var kept = Assert.Single(_f.CorruptFiles());
            Assert.Equal(main, File.ReadAllBytes(kept));
            // One error entry has to name both the save path and the place the file went to.
            Assert.Contains(_f.Logs.Errors, e => e.Contains(_f.SavePath, StringComparison.Ordinal) && e.Contains(kept, StringComparison.Ordinal));
            Assert.False(_f.SaveExists);
        }
        else
        {
            Assert.Equal(main, File.ReadAllBytes(_f.SavePath));
            if (copyKept) Assert.Equal(main, File.ReadAllBytes(Assert.Single(_f.CorruptFiles())));
            else Assert.Empty(_f.CorruptFiles());
        }
        // Only the row whose backup is "[]" gets here; a bad backup is kept under its own name,
        // which the SaveData.corrupt-* pattern does not match.
        if (backup != null && backup[0] == (byte)'[')
            Assert.Equal(backup, File.ReadAllBytes(Assert.Single(_f.CorruptFiles("SaveData.bak"))));

        // Play goes on and the next save writes a good file beside the kept one.
        woodRes.Amount = 11;
        SaveManager.ForceSave();
        Assert.Equal(11, (int)_f.SaveJson()["gameData"]!["resourceData"]!["resources"]!["wood"]!);
        // Still one kept file at most: the later save must not add another.
        Assert.Equal(movedAside || copyKept ? 1 : 0, _f.CorruptFiles().Length);
    }
}
