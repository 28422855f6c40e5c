/*
 * Exercises the storage layer against a real temporary directory: whole-file writes, refusal of
 * links, pipes and devices, the history of damaged files, cleanup of leftovers, and the background
 * writer. Many tests count the directory's entries as well as reading contents, because a stray
 * temporary file would otherwise go unnoticed. The writer test controls timing with events instead
 * of sleeps. The pipe and device test relies on a Unix-like system with mkfifo and /dev/zero.
 */
using System.Diagnostics;
using Stakko.Engine.Storage;

namespace Stakko.Engine.Tests;

public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own directory and the entry
    /// counts below see only that test's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-datafile-" + Guid.NewGuid().ToString("N"));

    public DataFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesNoTemporaryBehind()
    {
        var target = In("data.json");
        File.WriteAllText(target, "old and longer content");
        // The new content is shorter than the old, so overwriting in place without truncating
        // would leave a visible tail.
        DataFile.Write(target, "new"u8);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal([target], Directory.GetFileSystemEntries(_dir));

        var read = DataFile.Read(target, 100);
        Assert.Equal((DataFileStatus.Ok, "new"), (read.Status, System.Text.Encoding.UTF8.GetString(read.Bytes)));
        // The file holds 3 bytes, one more than this limit.
        Assert.Equal(DataFileStatus.TooBig, DataFile.Read(target, 2).Status);
        Assert.Equal(DataFileStatus.Missing, DataFile.Read(In("none.json"), 100).Status);
    }

    [Fact]
    public void ALinkIsNeitherWrittenThroughNorRead()
    {
        var outside = In("outside.txt");
        File.WriteAllText(outside, "secret");
        var link = In("prefs.json");
        File.CreateSymbolicLink(link, outside);

        Assert.Equal(DataFileStatus.NotRegular, DataFile.Read(link, 100).Status);
        var e = Assert.Throws<IOException>(() => DataFile.Write(link, "x"u8));
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal("secret", File.ReadAllText(outside));
        // Only the link and its target remain, so the refused write left no temporary file.
        Assert.Equal(2, Directory.GetFileSystemEntries(_dir).Length);
    }

    [Fact]
    public void APipeOrADeviceIsRefusedAtOnceNeverWaitedOn()
    {
        var fifo = In("notifications.json");
        using (var mk = Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        // Without this check, a failed mkfifo would show up below as a confusing wrong status.
        Assert.True(File.Exists(fifo), "mkfifo did not make the pipe");

        // Opening a pipe with nobody at the other end can block, and /dev/zero never reaches an
        // end, so a plain read could hang or run on. The generous bound tolerates a slow machine.
        var clock = Stopwatch.StartNew();
        var read = DataFile.Read(fifo, 100);
        Assert.Equal(DataFileStatus.NotRegular, read.Status);
        Assert.Contains("not a regular file", read.Error);
        Assert.Throws<IOException>(() => DataFile.Write(fifo, "x"u8));
        Assert.Equal(DataFileStatus.NotRegular, DataFile.Read("/dev/zero", 100).Status);
        Assert.Equal(DataFileStatus.NotRegular, DataFile.Read(_dir, 100).Status);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "waited " + clock.Elapsed);
    }

    [Fact]
    public void KeptAsideCopiesKeepAShortHistoryNewestFirst()
    {
        var target = In("prefs.json");
        // One round more than the history holds, so the oldest copy must drop out: after four
        // rounds bad 4, 3 and 2 remain and bad 1 is gone.
        for (var i = 1; i <= DataFile.KeptAsideHistory + 1; i++)
        {
            File.WriteAllText(target, "bad " + i);
            Assert.Equal(target + ".corrupt", DataFile.KeepAside(target));
        }
        // KeepAside moves the file and doesn't copy it, so the original name is free again.
        Assert.False(File.Exists(target));
        Assert.Equal("bad 4", File.ReadAllText(target + ".corrupt"));
        Assert.Equal("bad 3", File.ReadAllText(target + ".corrupt.1"));
        Assert.Equal("bad 2", File.ReadAllText(target + ".corrupt.2"));
        Assert.Equal(DataFile.KeptAsideHistory, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void LeftoverTemporariesOfAKilledRunAreRemovedAndNothingElse()
    {
        File.WriteAllText(In(".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"), "{");
        File.WriteAllText(In("prefs.json.tmp"), "{");
        // Starts with a dot and ends in .tmp like a leftover, but has no GUID part, so it must
        // survive.
        File.WriteAllText(In(".hidden-by-user.tmp"), "mine");
        File.WriteAllText(In("prefs.json"), "{}");
        Assert.Equal(2, DataFile.RemoveLeftoverTemporaries(_dir));
        Assert.Equal([".hidden-by-user.tmp", "prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheWriterNeverHoldsUpTheCallerKeepsTheOrderAndCoalescesBursts()
    {
        using var writer = new SaveWriter();
        var target = In("count.txt");
        var job = new CountingSave(target);
        job.Value = 1;
        writer.Submit(job);
        // Started is set after the job has read its value, so the first write is sure to carry 1
        // before the loop changes it.
        Assert.True(job.Started.Wait(TimeSpan.FromSeconds(30)));
        // the disk is stuck on the first write: asking again still returns at once
        for (var i = 2; i <= 500; i++)
        {
            job.Value = i;
            writer.Submit(job);
        }
        // A zero timeout only asks: the first write is still held at Disk, so the writer can't be
        // idle.
        Assert.False(writer.WaitIdle(TimeSpan.Zero));
        job.Disk.Set();
        Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
        Assert.Equal("500", File.ReadAllText(target));
        // The 499 requests made during the stuck write collapse into one, which reads the latest
        // value. Written has no lock, so it is read only after WaitIdle has succeeded.
        Assert.Equal([1, 500], job.Written);
    }

    private sealed class CountingSave(string path) : IBackgroundSave
    {
        /// <summary>
        /// Set by the test thread while the writer's thread reads it, hence volatile.
        /// </summary>
        public volatile int Value;
        public ManualResetEventSlim Started { get; } = new();
        public ManualResetEventSlim Disk { get; } = new();
        public List<int> Written { get; } = new();

        public void WriteNow()
        {
            // Read once before blocking, so a later change of Value can't alter the write already
            // under way.
            var v = Value;
            Started.Set();
            Disk.Wait();
            DataFile.Write(path, System.Text.Encoding.UTF8.GetBytes(v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Written.Add(v);
        }
    }
}
