/*
 * The first stone contact pays and sets fly, which Update then uses to lower the meat until it
 * passes the crow's LandingY.
 */
using Stonefox.Engine;
using Stonefox.Game.Score;
using Stonefox.Game.State;

namespace Stonefox.Game.Throwing;

/// <summary>On every piece of meat: a stone hit scores 25 and lets it drop to the ground.</summary>
public sealed class HitMeat : Component
{
    public const int MeatPoints = 25;

    public bool fly;
    public bool once;

    protected override void Start()
    {
        fly = false;
        Prefs.SetInt(Keys.MeatHit, 0);
        once = true;
    }

    protected override void Update()
    {
        if (fly) gameObject.Translate(new Vec3(0, Time.deltaTime * HitCrow.FallSpeed, 0));
        // Tested after the move, so the meat rests up to one step below the line: from -8.9, a
        // 0.02 s frame takes it to -9.1.
        if (gameObject.position.y < HitCrow.LandingY) fly = false;
    }

    protected override void OnContactBegin(GameObject other)
    {
        if (other.tag != Names.StoneTag || !once) return;
        ScoreManager.instance!.CreateFloatingText(MeatPoints.ToString(), gameObject);
        fly = true;
        // Only the piece with this exact name raises the flag.
        if (gameObject.name == "meat") Prefs.SetInt(Keys.MeatHit, 1);
        ScoreManager.instance.scoreAdd = MeatPoints;
        ScoreManager.instance.StartRoutine("ScoreGift");
        once = false;
    }
}
