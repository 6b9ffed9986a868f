/*
 * A stone's contact starts the crow's flight and the score routine, and the frame step carries out
 * the movement. The two halves share state through Prefs: a hit on the goal crow sets Crow0Hit to
 * 1, and Update in each crow reads it to move the cheese. Whichever crow first sees the cheese
 * below LandingY pays for it and clears the flag, which ends the fall for all of them. Start must
 * run first, because it resets those flags and arms the crow.
 */
using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Game.Audio;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>
/// On every crow: a stone hit scores 50 and sends it flapping off the screen. Hitting "crow0" wins the
/// level and drops its cheese, which every crow's frame step moves, so it falls faster with more crows.
/// </summary>
public sealed class HitCrow : Component
{
    public const int CrowPoints = 50;
    public const int CheesePoints = 100;
    public const float FallSpeed = -10f;
    public const float LandingY = -9f;
    public const float RemovalX = 50f;

    public GameObject? fallingCheese;
    public bool fly;
    /// <summary>
    /// True until the first stone contact, so a crow that is struck again pays nothing more.
    /// </summary>
    public bool once;

    protected override void Start()
    {
        fly = false;
        Prefs.SetInt(Keys.Crow0Hit, 0);
        once = true;
        Prefs.SetInt(Keys.NextLevel, 0);
        fallingCheese = Objects.Find(Names.Cheese);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // At localScale.x of 1 the step is -2 units a second in x and 1 in y; a mirrored crow at
        // -1 heads the other way.
        if (fly) gameObject.Translate(new Vec3(dt * (gameObject.localScale.x * -2f), dt, 0));
        float x = gameObject.position.x;
        if (x > RemovalX || x < -RemovalX)
        {
            Objects.Destroy(gameObject);
            fly = false;
        }
        if (Prefs.GetInt(Keys.Crow0Hit) == 1)
        {
            // Three crows running this step move the cheese 30 units a second.
            fallingCheese!.Translate(new Vec3(0, dt * FallSpeed, 0));
            if (fallingCheese.position.y < LandingY)
            {
                Prefs.SetInt(Keys.StopTime, 1);
                ScoreManager.instance!.CreateFloatingText(CheesePoints.ToString(), fallingCheese);
                ScoreManager.instance.scoreAdd = CheesePoints;
                ScoreManager.instance.StartRoutine("ScoreCheese");
                Prefs.SetInt(Keys.Crow0Hit, 0);
            }
        }
    }

    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag != Names.StoneTag || !once) return;
        GameManager.instance!.timeCounter = 0;
        Sound.instance!.crow.Play();
        ScoreManager.instance!.CreateFloatingText(CrowPoints.ToString(), gameObject);
        gameObject.GetComponent<Animator>()!.Play("CrowFlyingAnimation");
        fly = true;
        if (gameObject.name == Names.GoalCrow && Prefs.GetInt(Keys.Crow0Hit) == 0)
        {
            Prefs.SetInt(Keys.NextLevel, 1);
            Prefs.SetInt(Keys.Crow0Hit, 1);
            Prefs.SetInt(Keys.MissionNo1, Prefs.GetInt(Keys.NoOfStone));
            Prefs.SetInt(Keys.NoGameOver, 1);
        }
        ScoreManager.instance.scoreAdd = CrowPoints;
        ScoreManager.instance.StartRoutine("ScoreCrow");
        once = false;
    }
}
