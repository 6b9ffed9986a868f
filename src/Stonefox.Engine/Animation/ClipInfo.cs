namespace Stonefox.Engine.Animation;

/// <summary>The clip playing on a layer and how far it has played.</summary>
public readonly record struct ClipInfo(AnimationClip clip, float weight);
