using System.Collections;
using Stonefox.Engine;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Throwing;

// The turn timer: from a release until the stone lies still on the ground; past its limit, or with the
// stone still out of play, the 3-2-1-0 countdown and then the stone's recovery.
public sealed partial class GameManager
{
    // ---- state --------------------------------------------------------------------------------
    /// <summary>
    /// The stone's speed: [0] in this frame; [1] as the one-second samplers last took it. One sampler starts each
    /// frame and falls due a second later, when it takes the speed of that moment, so from the level's second
    /// second on [1] is the speed at the end of the frame before (0 until then). Both below <see cref="StillSpeed"/> means still.
    /// </summary>
    public float[] stoneVel = new float[2];
    /// <summary>Seconds the turn timer has run since the release; 12 starts the countdown.</summary>
    public float timeCounter;
    /// <summary>The turn timer runs: from a release until the stone lies still on the ground.</summary>
    public bool counterChecker;
    /// <summary>Reads inverted: true while the countdown has not started this turn, false once it has.</summary>
    public bool counterCheckerOnce = true;
    /// <summary>The countdown picture (<see cref="CounterPanel"/>).</summary>
    public GameObject counter = null!;
    private readonly SpeedSamplers _samplers = new();

    private void TurnTimer()
    {
        if (counterChecker)
        {
            timeCounter += Time.deltaTime;
            if (timeCounter > TurnTimeLimit && counterCheckerOnce) StartCountdown();
            float y = stone.position.y;
            if (!firstfoxrun && stoneVel[0] < StillSpeed && stoneVel[1] < StillSpeed
                && (y > DownHeight || y < GroundBandLow) && counterCheckerOnce)
                StartCountdown();
        }
        else timeCounter = 0;
    }

    private void StartCountdown()
    {
        counter.SetActive(true);
        StartRoutine(Counter());
        counterCheckerOnce = false;
    }

    public IEnumerator Counter()
    {
        int i = 0;
        while (i < 4)
        {
            counter.GetChild(0).GetComponent<Label>()!.text = (3 - i).ToString();
            yield return new WaitSeconds(1f);
            i++;
        }
        counter.SetActive(false);
        var p = stone.position;
        if (p.y > DownHeight || p.y < GroundBandLow) stone.position = new Vec3(0, RecoveryY, p.z);
    }

    /// <summary>Item 1 of <see cref="stoneVel"/>: the stone's speed whenever a sampler started a second earlier falls due.</summary>
    private IEnumerator SampleSpeed()
    {
        while (true)
        {
            if (_samplers.TakeDue(Time.time)) stoneVel[1] = StoneSpeed;
            yield return null;
        }
    }

    internal int PendingSamplers => _samplers.Pending;
}
