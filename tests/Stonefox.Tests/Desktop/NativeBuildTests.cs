using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Stonefox.Tests.Desktop;

/// <summary>
/// The build the game ships for Linux is compiled to native code; the one a developer runs is JIT-compiled.
/// Trimming or a different code generator must not change a single outcome: a recording plays the same in both.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class NativeBuildTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stonefox-native-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stonefox.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    private (int Code, string Out) Run(string exe, IEnumerable<string> args, string? workDir = null, int minutes = 2)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workDir is not null) psi.WorkingDirectory = workDir;
        // The test host's own MSBuild settings would steer a nested build into its node and its folders.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{exe} {string.Join(' ', args)} did not finish within {minutes} min");
        }
        string text = stdout.Result + err.Result;
        output.WriteLine($"{Path.GetFileName(exe)} {string.Join(' ', args)} -> {p.ExitCode}\n{text}");
        return (p.ExitCode, text);
    }

    [SkippableFact]
    public void A_recording_plays_to_the_same_store_and_picture_in_the_native_and_the_JIT_build()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64,
            "the native build is made for Linux x64 only");
        Skip.If(OnPath("clang") is null || OnPath("ld.lld") is null, "the native toolchain is absent (apt-get install clang lld)");

        // Its own artifacts folder, so this build never meets another one's intermediate files.
        string native = In("native");
        var (code, text) = Run(RealProgram.DotnetHost(),
            ["publish", "src/Stonefox.Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:DebugType=none",
             "--artifacts-path", In("build"), "-o", native, "--nologo", "-v", "q", "--disable-build-servers"],
            RepoRoot(), minutes: 15);
        Assert.True(code == 0, text);
        string exe = Path.Combine(native, "stonefox");
        Assert.True(File.Exists(exe), $"no native program in {native}");
        Assert.False(File.Exists(Path.Combine(native, "stonefox.dll")), "the Linux build ships IL to be JIT-compiled, not native code");

        // The JIT build plays the scripted game and records it; the native build replays the recording.
        File.WriteAllText(In("game.txt"), Recordings.Scenario(1280, 720));
        (code, text) = Run(RealProgram.DotnetHost(), [RealProgram.Dll, "--headless", "--input", In("game.txt"), "--scene", "Game",
            "--seed", "5", "--record", In("rec.txt"), "--store", In("jit.db"), "--screenshot", In("jit.png")]);
        Assert.True(code == 0, text);
        (code, text) = Run(RealProgram.DotnetHost(), [RealProgram.Dll, "--headless", "--input", In("rec.txt"),
            "--store", In("jit-replay.db"), "--screenshot", In("jit-replay.png")]);
        Assert.True(code == 0, text);
        (code, text) = Run(exe, ["--headless", "--input", In("rec.txt"), "--store", In("native.db"), "--screenshot", In("native.png")]);
        Assert.True(code == 0, text);

        var jit = Recordings.Store(In("jit-replay.db"));
        Assert.Equal(jit, Recordings.Store(In("native.db")));
        Recordings.AssertSamePicture(In("jit-replay.png"), In("native.png"));
        // What was compared is a real game: the goal crow hit and the next level reached.
        Assert.True(Recordings.StoreInt(jit, "score") >= 100, string.Join("\n", jit));
        Assert.True(Recordings.StoreInt(jit, "LevelNumber") >= 2, string.Join("\n", jit));
    }
}
