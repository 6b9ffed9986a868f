/*
 * Checks RegularFile against real files, folders, pipes, devices and links laid out in a
 * StoreFolder. Read, ReadText and ReadLines answer in two parts, the content or null and an out
 * reason: null with no reason means there is no file, null with a reason means something is there
 * that was not read. Of, NotAFile and IsBadLink classify paths without returning content, and the
 * tests hold them to the same view. Cases that need Linux or a certain /proc file skip themselves
 * elsewhere.
 */
using System.Diagnostics;
using Stonefox.Engine.Store;

namespace Stonefox.Tests.Store;

/// <summary>
/// Every file the program reads without having written it goes through <see cref="RegularFile"/>: only a regular
/// file, only up to the size the reader names, and a plain reason for anything else in its place.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// object.
    /// </summary>
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string At(string name) => Path.Combine(_folder.Dir, name);

    private string Write(string name, byte[] bytes)
    {
        var path = At(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    // Longer than a first read's buffer, which grows to the limit.
    [InlineData(100_000, 100_000)]
    [InlineData(70_000, 1_000_000)]
    public void A_regular_file_up_to_the_limit_is_read_whole(int length, int max)
    {
        // The factor 7 is odd, so the bytes run through all 256 values before they repeat (i = 37
        // gives 259, stored as 3). A chunk lost or misplaced while the buffer grows then shows up,
        // which a file of zeros would hide.
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var path = Write("f", bytes);

        var read = RegularFile.Read(path, max, out var trouble);

        Assert.Null(trouble);
        Assert.Equal(bytes, read);
        Assert.Equal(RegularFile.Kind.Regular, RegularFile.Of(path));
        Assert.Null(RegularFile.NotAFile(path));
    }

    /// <summary>
    /// One byte over is enough to refuse, as 11 against 10. A limit of 0 is taken literally and
    /// does not mean unlimited.
    /// </summary>
    [Theory]
    [InlineData(11, 10)]
    [InlineData(100_001, 100_000)]
    [InlineData(5_000, 0)]
    public void A_file_over_the_limit_is_not_read_and_says_so(int length, int max)
    {
        var path = Write("big", new byte[length]);
        Assert.Null(RegularFile.Read(path, max, out var trouble));
        Assert.Equal($"it is larger than {max} bytes", trouble);
    }

    [Fact]
    public void No_file_is_no_trouble_and_a_folder_is_named_as_one()
    {
        // An absent file is an ordinary outcome for Read, so the reason stays null; NotAFile,
        // asked about the same path, does have words for it.
        Assert.Null(RegularFile.Read(At("none"), 100, out var trouble));
        Assert.Null(trouble);
        Assert.Equal(RegularFile.Kind.Missing, RegularFile.Of(At("none")));
        Assert.Equal("no such file", RegularFile.NotAFile(At("none")));

        Directory.CreateDirectory(At("dir"));
        Assert.Null(RegularFile.Read(At("dir"), 100, out trouble));
        Assert.Equal("it is a folder, not a file", trouble);
        Assert.Equal(RegularFile.Kind.Directory, RegularFile.Of(At("dir")));
    }

    [SkippableFact]
    public void A_pipe_or_a_device_is_never_read()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero as Linux has them");
        var fifo = At("pipe");
        // The pipe has to exist before the check below looks for it, hence the wait. File.Exists
        // is true for a pipe, since it rules out only folders and absent paths.
        using (var p = Process.Start("mkfifo", fifo)!)
            p.WaitForExit();
        Skip.IfNot(File.Exists(fifo), "mkfifo made no pipe here");

        // A read of either would block the start for ever or never end; it must come back at once with the reason.
        foreach (var path in new[] { fifo, "/dev/zero" })
        {
            Assert.Equal(RegularFile.Kind.Other, RegularFile.Of(path));
            Assert.Null(RegularFile.Read(path, 1000, out var trouble));
            Assert.Equal("it is a pipe or a device, not a file", trouble);
            Assert.Null(RegularFile.ReadLines(path, 1000, out trouble));
            Assert.Equal("it is a pipe or a device, not a file", trouble);
        }
    }

    [SkippableFact]
    public void A_link_counts_as_what_it_leads_to_and_a_link_to_nothing_as_no_file()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "symbolic links as Linux has them");
        var target = Write("target", "abc"u8.ToArray());
        File.CreateSymbolicLink(At("good"), target);
        File.CreateSymbolicLink(At("dangling"), At("gone"));
        // A link can be made before its target exists, which lets these two point at each other;
        // following either never reaches a file.
        File.CreateSymbolicLink(At("loop1"), At("loop2"));
        File.CreateSymbolicLink(At("loop2"), At("loop1"));

        Assert.Equal(RegularFile.Kind.Regular, RegularFile.Of(At("good")));
        Assert.Equal("abc"u8.ToArray(), RegularFile.Read(At("good"), 10, out _));
        Assert.False(RegularFile.IsBadLink(At("good")));
        Assert.False(RegularFile.IsBadLink(target));
        Assert.False(RegularFile.IsBadLink(At("none")));

        foreach (var bad in new[] { "dangling", "loop1" })
        {
            // Of and Read treat a broken link just like an absent path, so IsBadLink is the only
            // call here that tells the two apart.
            Assert.Equal(RegularFile.Kind.Missing, RegularFile.Of(At(bad)));
            Assert.True(RegularFile.IsBadLink(At(bad)), bad);
            Assert.Null(RegularFile.Read(At(bad), 10, out var trouble));
            Assert.Null(trouble);
        }
    }

    /// <summary>
    /// A line end closes a line and does not open another: a lone line feed is one empty line, not
    /// two. Text after the last line end still counts as a line.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo\nthree\n", new[] { "one", "two", "three" })]
    [InlineData("one\r\ntwo\r\n", new[] { "one", "two" })]
    [InlineData("no end", new[] { "no end" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("\n", new[] { "" })]
    [InlineData("Grüße 狐\n", new[] { "Grüße 狐" })]
    public void Text_is_read_as_UTF8_in_lines_with_their_ends_taken_off(string text, string[] lines)
    {
        var path = Write("t", System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, RegularFile.ReadText(path, 1000, out var trouble));
        Assert.Null(trouble);
        Assert.Equal(lines, RegularFile.ReadLines(path, 1000, out trouble));
        Assert.Null(trouble);
    }

    [Fact]
    public void Text_over_the_limit_gives_no_lines_but_the_reason()
    {
        // Six bytes against a limit of 5. The limit applies to the whole file, so ReadLines gives
        // nothing rather than the lines that would have fitted.
        var path = Write("t", "a\nb\nc\n"u8.ToArray());
        Assert.Null(RegularFile.ReadText(path, 5, out var trouble));
        Assert.Equal("it is larger than 5 bytes", trouble);
        Assert.Null(RegularFile.ReadLines(path, 5, out trouble));
        Assert.Equal("it is larger than 5 bytes", trouble);
        Assert.Null(RegularFile.ReadLines(At("none"), 5, out trouble));
        Assert.Null(trouble);
    }

    /// <summary>
    /// Files of /proc say they are empty and are not: the read goes by what the file gives, not by its stated length.
    /// The command line of this process is one such file, and the same for every reader while the process lives.
    /// </summary>
    [SkippableFact]
    public void A_file_longer_than_its_stated_length_is_read_as_it_is_given()
    {
        const string cmdline = "/proc/self/cmdline";
        Skip.IfNot(File.Exists(cmdline) && new FileInfo(cmdline).Length == 0, "no /proc file that states no length here");
        var whole = File.ReadAllBytes(cmdline);
        // With at least 300 bytes, the limits 256, 257 and length - 1 used below are all too
        // small, so each must be refused.
        Skip.If(whole.Length < 300, "this process's command line is too short to grow a buffer over");

        // The first limit fits exactly, so a buffer filled to the limit must not by itself be
        // taken for a file that is too long.
        foreach (var max in new[] { whole.Length, whole.Length + 1, 1_000_000 })
        {
            Assert.Equal(whole, RegularFile.Read(cmdline, max, out var trouble));
            Assert.Null(trouble);
        }
        // Limits on either side of a doubling of the buffer, and one short of the length.
        foreach (var max in new[] { 256, 257, whole.Length - 1 })
        {
            Assert.Null(RegularFile.Read(cmdline, max, out var trouble));
            Assert.Equal($"it is larger than {max} bytes", trouble);
        }
    }

    [SkippableFact]
    public void A_file_another_program_has_open_is_read_and_one_it_locks_gives_the_reason()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the advisory locks .NET takes on Linux");
        var path = Write("settings.ini", "reduce_motion=1\n"u8.ToArray());
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            // An editor holding the file open for writing does not keep the program from reading it.
            Assert.Equal("reduce_motion=1\n", RegularFile.ReadText(path, 100, out var trouble));
            Assert.Null(trouble);
        }
        // One process can play both sides: .NET backs FileShare on Linux with flock, whose locks
        // belong to the open file and not to the process, so this exclusive one shuts out the read
        // below.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(RegularFile.Read(path, 100, out var trouble));
            Assert.NotNull(trouble);
            Assert.Contains(path, trouble);
        }
    }

    [Fact]
    public void A_path_that_runs_through_a_file_names_no_file_and_no_link()
    {
        var file = Write("plain", [1]);
        // The parent here is a file, which the system reports as a different error from plain
        // absence. The path must still count as Missing, with no reason given.
        var beneath = Path.Combine(file, "prefs.db");
        Assert.Equal(RegularFile.Kind.Missing, RegularFile.Of(beneath));
        Assert.False(RegularFile.IsBadLink(beneath));
        Assert.Null(RegularFile.Read(beneath, 10, out var trouble));
        Assert.Null(trouble);
    }
}
