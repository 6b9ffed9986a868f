using System.Buffers.Binary;
using System.Security.Cryptography;
using Stonefox.Engine.Store;
using Stonefox.Tests.Desktop;

namespace Stonefox.Tests.Store;

/// <summary>
/// The real program plays, throws and saves every frame, and is killed with SIGKILL at a random moment, round after
/// round on the same store. Every state the store ever committed, the main file's and each one in the write-ahead
/// log, must pass SQLite's integrity check and be the state of one whole frame.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class GameCrashTests
{
    private const int Rounds = 10;

    [Fact]
    public void EveryCommittedStateOfAKilledGameIsOneWholeFrame()
    {
        using var folder = new StoreFolder();
        var script = Path.Combine(folder.Dir, "play.txt");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        File.WriteAllText(script, RealProgram.PlayScript(200_000, random));
        int states = 0;
        byte[]? lastState = null;

        for (int round = 1; round <= Rounds; round++)
        {
            var where = $"round {round}, seed {seed}";
            byte[] db, wal;
            using (var game = new RealProgram("--headless", "--input", script, "--store", folder.Db, "--scene", "Game",
                       "--seed", round.ToString()))
            {
                // The log may still hold the last round's frames; the game plays once this round's commits hold its clock.
                var until = DateTime.UtcNow.AddSeconds(30);
                while (Playing(folder.Db, lastState) == null)
                {
                    Assert.True(!game.Process.HasExited && DateTime.UtcNow < until, $"{where}: the game did not start saving: {game.Errors}");
                    Thread.Sleep(10);
                }
                Thread.Sleep(random.Next(0, 300));
                game.Process.Kill();
                game.Process.WaitForExit();
                db = File.ReadAllBytes(folder.Db);
                wal = File.Exists(folder.Db + "-wal") ? File.ReadAllBytes(folder.Db + "-wal") : [];
                Assert.DoesNotContain("Cannot save", game.Errors);
                Assert.DoesNotContain("fault:", game.Errors);
            }
            foreach (var (image, at) in CommittedStates(db, wal))
            {
                lastState = image;
                Check(image, folder.Dir, $"{where}, {at}");
                states++;
            }
        }

        Assert.True(states > Rounds, $"only {states} committed states were seen");
        using (var store = folder.Open())
            Assert.True(store.HasKey("RawTime"), "the game's saves are not in the store");
        Assert.Empty(folder.Log);
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
    }

    /// <summary>The last committed state, if it differs from <paramref name="before"/> and holds the level clock.</summary>
    private static byte[]? Playing(string db, byte[]? before)
    {
        try
        {
            var wal = File.Exists(db + "-wal") ? File.ReadAllBytes(db + "-wal") : [];
            var last = CommittedStates(File.ReadAllBytes(db), wal).LastOrDefault().Image;
            return last != null && last.AsSpan().IndexOf("RawTime"u8) >= 0 && (before == null || !last.AsSpan().SequenceEqual(before))
                ? last : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <returns>The state's "score", if it has one.</returns>
    internal static int? Check(byte[] image, string dir, string where, bool checkHiscore = true)
    {
        var path = Path.Combine(dir, "state.db");
        File.WriteAllBytes(path, image);
        var rows = new Dictionary<string, (long Type, object Value)>();
        using (var conn = SqliteDb.Open(new Uri(path).AbsoluteUri + "?immutable=1", SQLitePCL.raw.SQLITE_OPEN_READONLY))
        {
            Assert.True(conn.Scalar("PRAGMA integrity_check") == "ok", $"{where}: integrity check failed");
            // A store that has never been saved to is an empty database, without the table.
            if (conn.Scalar("SELECT count(*) FROM sqlite_schema WHERE name = 'prefs'") == "0")
                return null;
            using var r = conn.Prepare("SELECT key, type, value FROM prefs");
            while (r.Step())
                rows[r.Text(0)] = (r.Int64(1), r.Value(2)!);
        }
        float? Float(string key) => rows.TryGetValue(key, out var v)
            ? v.Type == 1 ? BitConverter.Int32BitsToSingle((int)(long)v.Value) : (long)v.Value
            : null;
        int? Int(string key) => rows.TryGetValue(key, out var v) && v.Type == 0 ? (int)(long)v.Value : null;

        if (Float("RawTime") is { } raw && Float("missionNo2") is { } mission)
            Assert.True(raw.Equals(mission), $"{where}: \"RawTime\" {raw} but \"missionNo2\" {mission}");
        if (checkHiscore && Int("score") is { } score && Int("Hiscore") is { } best)
            Assert.True(best >= score, $"{where}: \"Hiscore\" {best} below \"score\" {score}");
        return Int("score");
    }

    /// <summary>
    /// The main file's own state, then the state after each commit in the write-ahead log, rebuilt as SQLite would
    /// read it: frames count only while their salts match the log's header and their checksums run on unbroken.
    /// </summary>
    internal static IEnumerable<(byte[] Image, string At)> CommittedStates(byte[] db, byte[] wal)
    {
        int pageSize = db.Length >= 100 ? (BinaryPrimitives.ReadUInt16BigEndian(db.AsSpan(16)) is var p and > 1 ? p : 65536) : 0;
        var pages = new List<byte[]>();
        for (int off = 0; pageSize > 0 && off + pageSize <= db.Length; off += pageSize)
            pages.Add(db[off..(off + pageSize)]);
        var seen = new HashSet<string>();
        if (pages.Count > 0 && seen.Add(Hash(pages, pages.Count)))
            yield return (Image(pages, pages.Count), "the main file");
        if (wal.Length < 32)
            yield break;

        uint magic = BinaryPrimitives.ReadUInt32BigEndian(wal);
        Assert.True(magic is 0x377f0682 or 0x377f0683, "not a write-ahead log");
        bool bigEndian = magic == 0x377f0683;
        int walPage = (int)BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(8));
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(16)), salt2 = BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(20));
        var (s0, s1) = Checksum(wal.AsSpan(0, 24), 0, 0, bigEndian);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(24)) || s1 != BinaryPrimitives.ReadUInt32BigEndian(wal.AsSpan(28)))
            yield break;

        for (int frame = 0, off = 32; off + 24 + walPage <= wal.Length; frame++, off += 24 + walPage)
        {
            var header = wal.AsSpan(off, 24);
            if (BinaryPrimitives.ReadUInt32BigEndian(header[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(header[12..]) != salt2)
                yield break;
            (s0, s1) = Checksum(header[..8], s0, s1, bigEndian);
            (s0, s1) = Checksum(wal.AsSpan(off + 24, walPage), s0, s1, bigEndian);
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header[20..]))
                yield break;
            int pgno = (int)BinaryPrimitives.ReadUInt32BigEndian(header);
            while (pages.Count < pgno)
                pages.Add(new byte[walPage]);
            pages[pgno - 1] = wal[(off + 24)..(off + 24 + walPage)];
            int commitSize = (int)BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
            if (commitSize > 0 && seen.Add(Hash(pages, commitSize)))
                yield return (Image(pages, commitSize), $"log frame {frame + 1}");
        }
    }

    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, uint s0, uint s1, bool bigEndian)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
        return (s0, s1);
    }

    private static byte[] Image(List<byte[]> pages, int count)
    {
        var image = new byte[count * pages[0].Length];
        for (int i = 0; i < count && i < pages.Count; i++)
            pages[i].CopyTo(image, i * pages[0].Length);
        // Marked as a rollback-journal file, so SQLite reads the image alone and looks for no log beside it.
        image[18] = image[19] = 1;
        return image;
    }

    private static string Hash(List<byte[]> pages, int count)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int i = 0; i < count && i < pages.Count; i++)
            sha.AppendData(pages[i]);
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}

/// <summary>Saves made while the game's awards count up, read back state by state from the write-ahead log.</summary>
[Collection(RuntimeGroup.Name)]
public sealed class CountUpSaveTests
{
    /// <summary>
    /// Awards count up one point a frame while the game saves every frame: each of those commits, read back from the
    /// log, has the clock keys in step, and wherever the score stands still the high score is at or above it. (In the
    /// frame in which a count-up starts after the score manager's frame step, such as the cheese's on landing, that
    /// frame's first point lands after "Hiscore" was raised, so the frame ends with "Hiscore" one behind until the next
    /// frame; that order belongs to the score rules.)
    /// </summary>
    [Fact]
    public void SavesDuringCountUpsAreWholeFrames()
    {
        using var folder = new StoreFolder();
        byte[] db, wal;
        using (var store = folder.Open())
        {
            store.SetInt("LevelNumber", 6);
            store.SetInt("LevelRotationPlace", 1);
            var g = new Game.GameHarness(prefs: store);
            g.Frames(2);
            g.Rt.Input.SetKey(Key.Home, true);
            g.Frames(3);
            Game.TargetKit.HitWithStone(g, "crow1");
            g.Frames(20);
            Game.TargetKit.HitWithStone(g, "meat2");
            g.Frames(10);
            Game.TargetKit.HitWithStone(g, "crow0");
            g.Frames(200);
            Assert.True(store.GetInt("score") >= 125, $"the awards did not count up: {store.GetInt("score")}");
            // Copied while open: closing folds the log into the file and its single states would be gone.
            db = File.ReadAllBytes(folder.Db);
            wal = File.ReadAllBytes(folder.Db + "-wal");
        }
        int states = 0;
        int? previous = null;
        foreach (var (image, at) in GameCrashTests.CommittedStates(db, wal))
        {
            var score = GameCrashTests.Check(image, folder.Dir, at, checkHiscore: false);
            if (score == previous)
                GameCrashTests.Check(image, folder.Dir, at);
            previous = score;
            states++;
        }
        Assert.True(states > 50, $"only {states} committed states");
        Assert.Empty(folder.Log);
    }
}
