using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>The in-memory store, which the game reads and writes every frame and the on-disk store is built on.</summary>
public sealed class MemoryStoreTests
{
    /// <summary>The real in-memory store, noting which keys each commit was handed.</summary>
    private sealed class NotedStore : MemoryPreferences
    {
        public readonly List<string[]> Commits = new();

        protected override void Commit()
        {
            Commits.Add(Dirty.Order(StringComparer.Ordinal).ToArray());
            base.Commit();
        }
    }

    public enum Written { Int, Float, Text }

    [Theory]
    // An int reads as its float value; a float as an int drops what follows the point, towards zero.
    [InlineData(Written.Int, 7, 0f, null, 7, 7f, "")]
    [InlineData(Written.Int, -3, 0f, null, -3, -3f, "")]
    [InlineData(Written.Float, 0, 2.75f, null, 2, 2.75f, "")]
    [InlineData(Written.Float, 0, -2.75f, null, -2, -2.75f, "")]
    [InlineData(Written.Float, 0, 0.5f, null, 0, 0.5f, "")]
    // Text is text only: as a number it reads 0.
    [InlineData(Written.Text, 0, 0f, "12", 0, 0f, "12")]
    [InlineData(Written.Text, 0, 0f, "", 0, 0f, "")]
    public void A_value_reads_back_as_each_type_by_the_platforms_rule(Written kind, int i, float f, string? s,
        int asInt, float asFloat, string asText)
    {
        var store = new MemoryPreferences();
        switch (kind)
        {
            case Written.Int: store.SetInt("k", i); break;
            case Written.Float: store.SetFloat("k", f); break;
            default: store.SetString("k", s!); break;
        }
        Assert.True(store.HasKey("k"));
        Assert.Equal(asInt, store.GetInt("k"));
        Assert.Equal(asFloat, store.GetFloat("k"));
        Assert.Equal(asText, store.GetString("k"));
    }

    [Fact]
    public void An_absent_key_reads_zero_and_empty_and_a_null_text_is_kept_as_empty()
    {
        var store = new MemoryPreferences();
        Assert.False(store.HasKey("never"));
        Assert.Equal((0, 0f, ""), (store.GetInt("never"), store.GetFloat("never"), store.GetString("never")));

        store.SetString("name", null!);
        Assert.True(store.HasKey("name"));
        Assert.Equal("", store.GetString("name"));
    }

    [Fact]
    public void Keys_are_told_apart_by_case()
    {
        var store = new MemoryPreferences();
        store.SetInt("Score", 5);
        Assert.False(store.HasKey("score"));
        Assert.Equal(0, store.GetInt("SCORE"));
    }

    [Fact]
    public void A_commit_is_handed_only_the_keys_whose_value_changed_since_the_last_one()
    {
        var store = new NotedStore();
        store.SetInt("a", 1);
        store.SetFloat("b", 1.5f);
        store.SetString("c", "x");
        store.Save();

        // The same values again change nothing; a commit with nothing changed is handed no key.
        store.SetInt("a", 1);
        store.SetFloat("b", 1.5f);
        store.SetString("c", "x");
        store.Save();

        // A change of value, of text, or of type alone (1 as an int, then 1 as a float) each counts.
        store.SetInt("a", 2);
        store.SetString("c", "y");
        store.SetFloat("d", 0f);
        store.Save();
        store.SetFloat("a", 2f);
        store.SetInt("d", 0);
        store.SetString("b", "1.5");
        store.Save();

        Assert.Equal([["a", "b", "c"], [], ["a", "c", "d"], ["a", "b", "d"]], store.Commits);
        Assert.Equal(2f, store.GetFloat("a"));
        Assert.Equal("1.5", store.GetString("b"));
    }

    [Fact]
    public void Saves_held_over_a_frame_commit_once_at_its_end_and_a_save_point_commits_anyway()
    {
        var store = new NotedStore();
        store.HoldSaves();
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        Assert.Empty(store.Commits);
        store.ReleaseSaves();
        Assert.Equal([["a"]], store.Commits);

        // A frame that asked for no save writes nothing at its end.
        store.HoldSaves();
        store.SetInt("b", 1);
        store.ReleaseSaves();
        Assert.Single(store.Commits);

        // A save point writes what is pending though no one asked.
        store.HoldSaves();
        store.ReleaseSaves(saveAnyway: true);
        Assert.Equal([["a"], ["b"]], store.Commits);

        // Once released, a save commits at once again.
        store.SetInt("c", 1);
        store.Save();
        Assert.Equal([["a"], ["b"], ["c"]], store.Commits);
    }

    [Fact]
    public void Every_key_is_listed_with_the_value_and_type_it_was_last_written_with()
    {
        var store = new MemoryPreferences();
        store.SetInt("i", 4);
        store.SetFloat("f", 0.25f);
        store.SetString("s", "t");
        store.SetFloat("i", 8f);
        var all = store.Entries.ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(3, all.Count);
        Assert.Equal((MemoryPreferences.Kind.Float, 8f), (all["i"].Kind, all["i"].Float));
        Assert.Equal((MemoryPreferences.Kind.Float, 0.25f), (all["f"].Kind, all["f"].Float));
        Assert.Equal((MemoryPreferences.Kind.String, "t"), (all["s"].Kind, all["s"].Str));

        // A recording starts a store from such a list.
        var copy = new MemoryPreferences();
        foreach (var (key, entry) in store.Entries) copy.Set(key, entry);
        Assert.Equal((8f, 0.25f, "t"), (copy.GetFloat("i"), copy.GetFloat("f"), copy.GetString("s")));
    }

    /// <summary>
    /// The recording writes a line at every save that changes the store, just before its values go to the disk: a
    /// save that changes nothing hears nothing, held or not, and the tests' count of commits follows both paths.
    /// </summary>
    [Fact]
    public void Only_a_save_that_changes_the_store_is_heard_before_it_commits()
    {
        var store = new NotedStore();
        var heard = new List<int>();
        store.Saving = () => heard.Add(store.Commits.Count);

        store.SetInt("a", 1);
        store.Save();          // heard, before its commit
        store.Save();          // nothing new
        store.SetInt("a", 1);
        store.Save();          // the same value: nothing new
        Assert.Equal([0], heard);
        Assert.Equal((3, 3), (store.SaveCount, store.CommitCount));

        store.HoldSaves();
        store.SetInt("b", 2);
        store.Save();
        store.ReleaseSaves();  // heard once, for the frame
        store.HoldSaves();
        store.Save();
        store.ReleaseSaves();  // a frame that changed nothing
        store.HoldSaves();
        store.ReleaseSaves(saveAnyway: true);
        Assert.Equal([0, 3], heard);
        Assert.Equal((5, 6), (store.SaveCount, store.CommitCount));
    }

    /// <summary>A store of its own that saves at once and knows nothing of frames.</summary>
    private sealed class PlainStore : IPreferences
    {
        public int Saves;
        public int GetInt(string key) => 0;
        public float GetFloat(string key) => 0;
        public string GetString(string key) => "";
        public void SetInt(string key, int value) { }
        public void SetFloat(string key, float value) { }
        public void SetString(string key, string value) { }
        public bool HasKey(string key) => false;
        public void Save() => Saves++;
    }

    [Fact]
    public void A_store_that_knows_nothing_of_frames_still_saves_at_a_save_point()
    {
        IPreferences store = new PlainStore();
        store.HoldSaves();
        store.ReleaseSaves();
        Assert.Equal(0, ((PlainStore)store).Saves);
        store.HoldSaves();
        store.ReleaseSaves(saveAnyway: true);
        Assert.Equal(1, ((PlainStore)store).Saves);
    }
}
