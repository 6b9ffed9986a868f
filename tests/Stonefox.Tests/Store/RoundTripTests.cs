/*
 * Checks what a preferences store holds after it is closed and opened again on the same file. Most
 * tests write through one store inside a using block, so that it is disposed first, and then read
 * back in the callback given to Reopen. Values must return with their exact bits and their type,
 * only what was saved may return, and a save with nothing new must not touch the files. The
 * folder's Log collects what the stores report, and an empty one shows that nothing went wrong
 * quietly.
 */
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

public sealed class RoundTripTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The position in each of these arrays becomes part of the key, so Ints[4] is stored under i4;
    /// the prefixes i, f and s keep the three kinds apart in one store.
    /// </summary>
    private static readonly int[] Ints = [0, 1, -1, -123_456, int.MinValue, int.MaxValue];

    private static readonly float[] Floats =
    [
        0f, -0f, 0.1f, 1.5f, -3.25e-12f, float.Epsilon, float.MaxValue, float.MinValue,
        float.PositiveInfinity, float.NegativeInfinity, BitConverter.Int32BitsToSingle(0x7FC0_1234), // a NaN with a payload
    ];

    /// <summary>
    /// The entry that looks like SQL comes back whole only if its quote is handled as data, and the
    /// long one only if nothing cuts text short.
    /// </summary>
    private static readonly string[] Strings =
    [
        "", "plain", "Ünïcødé ✓ 🦊 日本語", "line\nbreak\ttab", "'; DROP TABLE prefs; --", new string('x', 10_000),
    ];

    [Fact]
    public void EveryKindOfValueSurvivesAReopen()
    {
        using (var store = _folder.Open())
        {
            for (int i = 0; i < Ints.Length; i++) store.SetInt($"i{i}", Ints[i]);
            for (int i = 0; i < Floats.Length; i++) store.SetFloat($"f{i}", Floats[i]);
            for (int i = 0; i < Strings.Length; i++) store.SetString($"s{i}", Strings[i]);
            store.Save();
        }

        _folder.Reopen(store =>
        {
            for (int i = 0; i < Ints.Length; i++)
            {
                Assert.Equal(Ints[i], store.GetInt($"i{i}"));
                Assert.Equal("", store.GetString($"i{i}")); // still an int, not text
            }
            // Compared as bits because number comparison is too loose here: 0f == -0f is true
            // although their bits differ, and a NaN's payload would not be looked at.
            for (int i = 0; i < Floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat($"f{i}")));
            for (int i = 0; i < Strings.Length; i++)
            {
                Assert.Equal(Strings[i], store.GetString($"s{i}"));
                // Reading a key as the wrong type gives that type's default, with no exception and
                // no conversion.
                Assert.Equal(0, store.GetInt($"s{i}"));
            }
        });
        Assert.Empty(_folder.Log);
    }

    [Fact]
    public void LookupsAfterAReopenFollowTheLastWriteOfEachKey()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("Volume", 3);
            store.SetFloat("zeroed", 2.5f);
            store.SetInt("zeroed", 0);   // the float read of an int 0 must not see the earlier 2.5
            store.Save();
        }

        _folder.Reopen(store =>
        {
            Assert.Equal(3, store.GetInt("Volume"));
            // Keys are case-sensitive, so "volume" is a key that was never set.
            Assert.Equal(0, store.GetInt("volume"));
            Assert.False(store.HasKey("volume"));
            Assert.True(store.HasKey("Volume"));

            Assert.Equal(0f, store.GetFloat("zeroed"));
            Assert.True(store.HasKey("zeroed"));

            // The getters return the same defaults for an absent key as for a stored zero, so
            // HasKey is what tells "never" from "zeroed".
            Assert.False(store.HasKey("never"));
            Assert.Equal(0, store.GetInt("never"));
            Assert.Equal(0f, store.GetFloat("never"));
            Assert.Equal("", store.GetString("never"));
        });
    }

    [Fact]
    public void OverwritingAKeyReplacesItsValueAndTypeAndKeepsTheOthers()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "first");
            store.SetFloat("c", 3.5f);
            store.Save();
            // By now b is on disk as text. The second save has only this change to write, and must
            // replace the type along with the value while leaving a and c alone.
            store.SetInt("b", -9);
            store.Save();
        }

        _folder.Reopen(store =>
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.Equal(-9, store.GetInt("b"));
            Assert.Equal("", store.GetString("b"));
            Assert.Equal(3.5f, store.GetFloat("c"));
        });
    }

    [Fact]
    public void OnlySavedChangesPersist()
    {
        using (var store = _folder.Open())
        {
            store.SetInt("saved", 1);
            store.Save();
            // These two changes are dropped when the block ends, because disposing the store does
            // not save. The reopened store must show 1, the last saved value, not 2.
            store.SetInt("saved", 2);
            store.SetString("unsaved", "lost");
        }

        _folder.Reopen(store =>
        {
            Assert.Equal(1, store.GetInt("saved"));
            Assert.False(store.HasKey("unsaved"));
        });
    }

    /// <summary>
    /// The texts double as the switch labels in the test below, so a change to one must be made in
    /// both places. The first has no label on purpose: it needs no set-up beyond the save already
    /// made.
    /// </summary>
    public static TheoryData<string> NothingNew =>
        ["a second save in a row", "values set to what they hold", "a fresh reopen", "another program holding the write lock"];

    [Trait("Speed", "Slow")]
    [Theory]
    [MemberData(nameof(NothingNew))]
    public void ASaveWithNothingNewLeavesTheFilesUntouched(string situation)
    {
        // Not a using declaration, because the reopen case assigns a new store to the variable;
        // the finally block disposes whichever one it holds at the end.
        var store = _folder.Open();
        try
        {
            store.SetInt("level", 4);
            store.SetString("name", "fox");
            store.Save();
            switch (situation)
            {
                case "values set to what they hold":
                    store.SetInt("level", 4);
                    store.SetString("name", "fox");
                    break;
                case "a fresh reopen":
                    store.Dispose();
                    store = _folder.Open();
                    break;
                case "another program holding the write lock":
                    // A save that began a transaction, even an empty one, would wait for this lock and then fail.
                    var other = SqliteDb.Open(_folder.Db);
                    other.Execute("BEGIN IMMEDIATE");
                    // Left to the folder's cleanup rather than a using, so that the lock is still
                    // held during the saves below.
                    _folder.OnCleanup(other.Dispose);
                    break;
            }

            // An old time makes any write visible even where the clock is coarser than the save.
            var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            string[] files = [_folder.Db, _folder.Db + "-wal"];
            foreach (var f in files.Where(File.Exists))
                File.SetLastWriteTimeUtc(f, old);
            // Taken after the set-up and the change of times, so that any difference found later
            // comes from the two saves.
            var before = files.Select(FileState.Of).ToArray();

            store.Save();
            store.Save();

            Assert.Equal(before, files.Select(FileState.Of).ToArray());
            Assert.Empty(_folder.Log);
        }
        finally
        {
            store.Dispose();
        }
    }
}
