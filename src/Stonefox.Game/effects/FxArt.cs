using Stonefox.Engine.Rendering;

namespace Stonefox.Game.Effects;

/// <summary>The effects' pictures (assets/art/fx_*.svg), sized in world units at scale 1.</summary>
public static class FxArt
{
    /// <summary>The aiming dot with a dark rim and a soft shadow, so it reads on sky, hills, grass and bark alike.</summary>
    public static readonly Sprite AimDot = new("fx_aim_dot", 2.2f, 2.2f);
    public static readonly Sprite Ring = new("fx_ring", 1f, 1f);
    /// <summary>A chevron pointing along +x, its pivot at its back, that shows which way a drag throws.</summary>
    public static readonly Sprite Arrow = new("fx_arrow", 1f, 1f, 0f, 0.5f);
    public static readonly Sprite Glow = new("fx_glow", 1f, 1f);
    public static readonly Sprite Feather = new("fx_feather", 0.4f, 1f);
    public static readonly Sprite Puff = new("fx_puff", 1f, 1f);
    public static readonly Sprite Leaf = new("fx_leaf", 0.6f, 1f);
    public static readonly Sprite Spark = new("fx_spark", 1f, 1f);
    public static readonly Sprite Confetti = new("fx_confetti", 0.4f, 0.7f);
    /// <summary>A soft streak, pivot at its bright head, stretched along a launch.</summary>
    public static readonly Sprite Streak = new("fx_streak", 1f, 0.34f, 1f, 0.5f);
    /// <summary>The fox's closed eye, laid over the open one for a blink.</summary>
    public static readonly Sprite Eyelid = new("fx_eyelid", 0.24f, 0.26f);
}
