using Stonefox.Engine;
using Stonefox.Game.State;

namespace Stonefox.Game.Audio;

/// <summary>
/// The whoosh of the throw. A launch is the one thing that takes a stone from the stock, so the sound follows
/// the stock going down, and the throw controller stays as the rules have it.
/// </summary>
internal sealed class LaunchSound : Component
{
    private int _stones = int.MinValue;

    protected override void Update()
    {
        int stones = Prefs.GetInt(Keys.NoOfStone);
        if (_stones != int.MinValue && stones == _stones - 1 && Live(Sound.instance)) Sound.instance!.launch?.Play();
        _stones = stones;
    }
}
