/*
 * Runs one component that speaks on both log channels and one that throws, then checks which sink
 * received which line.
 */
using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>The game's own log lines and the platform's diagnostics reach the host apart.</summary>
public class LogChannelTests
{
    private sealed class Speaker : Component
    {
        protected internal override void Start()
        {
            Log.Write("said by the game");
            Log.Diagnostic("noticed by the platform");
        }
    }

    [Fact]
    public void Faults_and_diagnostics_go_to_the_diagnostic_sink_and_the_game_lines_to_the_log()
    {
        var log = new List<string>();
        var diagnostics = new List<string>();
        var rt = EngineFixture.Runtime(scenes: ("S", () =>
        {
            GameRuntime.Current.Spawn("speaker").AddComponent<Speaker>();
            GameRuntime.Current.Spawn("bad").AddComponent<Thrower>();
        }
        ));
        // Both sinks are set before the scene is loaded, so no line from its steps can come too
        // early for them.
        rt.LogSink = log.Add;
        rt.DiagnosticSink = diagnostics.Add;
        rt.LoadSceneNow("S");
        rt.Tick(1 / 60f);

        Assert.Equal(["said by the game"], log);
        Assert.Equal(2, diagnostics.Count);
        // The speaker is spawned first, so its diagnostic comes ahead of the fault.
        Assert.Equal("noticed by the platform", diagnostics[0]);
        Assert.StartsWith("fault: Thrower", diagnostics[1]);
        // Tests read everything in one list, in order.
        Assert.Equal(["said by the game", "noticed by the platform", diagnostics[1]], rt.LogLines);
    }
}
