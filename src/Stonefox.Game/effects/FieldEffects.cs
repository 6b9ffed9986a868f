namespace Stonefox.Game.Effects;

/// <summary>Puts the scene-wide effects into the "Game" scene; the per-object ones ride on the scene's templates.</summary>
public static class FieldEffects
{
    public static void Build(GameRuntime rt, GameObject fox, GameObject ground)
    {
        var root = rt.Spawn("Effects");
        root.AddComponent<FxPool>();
        root.AddChild("AimRing").AddComponent<AimRing>();
        root.AddComponent<LaunchTrail>();
        root.AddComponent<WinSparkle>();
        fox.AddComponent<FoxIdle>();
        ground.AddComponent<GroundDust>();
        SceneFade.Ensure(rt);
    }
}
