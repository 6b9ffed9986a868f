using Stonefox.Engine;
using Stonefox.Game.Audio;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>On trees and branches: every stone contact knocks, unless a result panel has silenced impacts.</summary>
public sealed class Bounce : Component
{
    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag == Names.StoneTag && Prefs.GetInt(Keys.StopSound) == 0) Sound.instance!.hitTree.Play();
    }
}
