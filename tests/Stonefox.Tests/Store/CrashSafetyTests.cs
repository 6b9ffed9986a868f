using System.Diagnostics;
using System.Text;
using Stonefox.Engine.Store;
using Stonefox.StoreCrashChild;

namespace Stonefox.Tests.Store;

[Trait("Speed", "Slow")]
public sealed class CrashSafetyTests
{
    private const int Rounds = 40;

    /// <summary>
    /// A separate program saves generation after generation into one file and is killed with SIGKILL at a random
    /// moment, round after round on the same file. Each time the file must open as it is, hold one whole
    /// generation, and a later one than the round before.
    /// </summary>
    [Fact]
    public void KillingTheGameAtAnyMomentLeavesOneWholeGeneration()
    {
        using var folder = new StoreFolder();
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var last = 0;

        for (int round = 1; round <= Rounds; round++)
        {
            var where = $"round {round}, seed {seed}";
            var childErrors = KillWhileSaving(folder.Db, TimeSpan.FromMilliseconds(random.Next(0, 40)), where);
            Assert.True(childErrors.Length == 0, $"{where}: the child reported: {childErrors}");

            using (var store = folder.Open())
            {
                Assert.True(folder.Log.Count == 0, $"{where}: {string.Join(" | ", folder.Log)}");
                var (gen, mismatch) = Generation.Read(store);
                Assert.True(mismatch == null, $"{where}: a mix of generations: {mismatch}");
                Assert.True(gen > last, $"{where}: generation {gen} after {last}");
                last = gen;
            }
        }
        Assert.Empty(Directory.GetFiles(folder.Dir, "*corrupt*"));
    }

    private static string KillWhileSaving(string db, TimeSpan delay, string where)
    {
        var psi = new ProcessStartInfo(Stonefox.Tests.Desktop.RealProgram.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stonefox.StoreCrashChild.dll"));
        psi.ArgumentList.Add(db);

        var errors = new StringBuilder();
        using var child = Support.Children.Start(psi);
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (errors) errors.AppendLine(e.Data);
        };
        child.BeginErrorReadLine();
        try
        {
            // Waiting for the first save makes every kill land while the child is busy with the store.
            var line = child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            Assert.True(line == "saving", $"{where}: the child did not start saving ({line ?? "it exited"}): {errors}");
            Thread.Sleep(delay);
        }
        finally
        {
            Support.Children.End(child);
        }
        lock (errors) return errors.ToString();
    }
}
