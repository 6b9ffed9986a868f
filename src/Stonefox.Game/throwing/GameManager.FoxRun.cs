using Stonefox.Engine;
using Stonefox.Engine.Animation;

namespace Stonefox.Game.Throwing;

// The fox's runs to the stone: the level's opening run, the run after each throw, and its time-out.
public sealed partial class GameManager
{
    // ---- state --------------------------------------------------------------------------------
    /// <summary>The side of the stone the fox stands on after a run: 1 on its right, -1 on its left.</summary>
    public float sign;
    /// <summary>Seconds the fox's current run has taken; 15 ends it where it is.</summary>
    public float timeCounter2;
    /// <summary>The fox is running to the stone after a throw (the opening run is <see cref="firstfoxrun"/>).</summary>
    public bool foxrun = true;
    /// <summary>A run may begin; false while a running fox is out.</summary>
    public bool onefoxanime = true;
    /// <summary>The level's opening run is under way; no aim until it ends.</summary>
    public bool firstfoxrun = true;
    /// <summary>A shot has been taken this level, so a fox run's time-out is measured.</summary>
    public bool runChecker;
    /// <summary>The running fox while a run is out, else null or destroyed.</summary>
    public GameObject? runningfox;
    /// <summary>The running fox's place held to the clamp area, this frame.</summary>
    public Vec2 moveClamprunningfox;
    /// <summary>The fox's scale as the facing test leaves it (x is ±0.9: which way it faces).</summary>
    public Vec3 tempscale;

    private void FacingTest()
    {
        int b = fox.position.x > stone.position.x + SideThreshold ? 1 : 0;
        sign = b == 1 ? 1 : -1;
        tempscale.x = FoxPose.ScaleX(b);
    }

    /// <summary>Moves the running fox one frame; true when it has arrived at the stone.</summary>
    private bool StepRunner()
    {
        var rf = runningfox!;
        float before = rf.position.x - stone.position.x;
        rf.Translate(new Vec3(Time.deltaTime * (rf.localScale.x * RunSpeedFactor), 0, 0));
        float after = rf.position.x - stone.position.x;
        // Reaching or passing the stone in this step counts as arriving, so a slow frame can't step over it.
        return MathF.Abs(after) < ArrivalDistance || (before != 0 && MathF.Sign(before) != MathF.Sign(after));
    }

    private void EndRun()
    {
        Objects.Destroy(runningfox);
        fox.SetActive(true);
        fox.position = new Vec3(stone.position.x + sign * StandOff, StandingY, 0);
        var s = fox.localScale;
        fox.localScale = new Vec3(tempscale.x, s.y, s.z);
    }

    private void BeginRun()
    {
        runningfox = runningfoxPrefab.Clone(fox.position);
        fox.SetActive(false);
        runningfox.GetComponent<Animator>()!.Play("FoxRunningAnimation");
        onefoxanime = false;
    }

    public void FirstRun()
    {
        if (!firstfoxrun) return;
        if (onefoxanime) BeginRun();
        tempscale = runningfox!.localScale;
        FacingTest();
        runningfox.localScale = tempscale;
        if (StepRunner())
        {
            EndRun();
            firstfoxrun = false;
        }
    }

    public void FoxMovement()
    {
        if (StoneSpeed < 1f && MathF.Abs(fox.position.x - stone.position.x) > SideThreshold && onefoxanime
            && StoneDown && !firstfoxrun)
        {
            counterChecker = false;
            counterCheckerOnce = true;
            counter.SetActive(false);
            foxrun = true;
            timeCounter2 = 0; // the time-out measures this run alone
            BeginRun();
        }
        if (foxrun)
        {
            var rf = runningfox!;
            moveClamprunningfox = ClampToArea(rf.position);
            rf.position = new Vec3(moveClamprunningfox.x, moveClamprunningfox.y, 0);
            tempscale = rf.localScale;
            FacingTest();
            rf.localScale = tempscale;
            if (StepRunner())
            {
                EndRun();
                foxrun = false;
            }
        }
        FacingTest();
    }

    private void CheckRunTimeout()
    {
        if (runChecker)
        {
            timeCounter2 += Time.deltaTime;
            if (timeCounter2 > RunTimeout && foxrun)
            {
                EndRun();
                foxrun = false;
                runChecker = false;
            }
        }
        else timeCounter2 = 0;
    }
}
