using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;

namespace Stonefox.Engine.Animation;

/// <summary>
/// One animation clip: a length in seconds, whether it loops, and what it does to its object at time t.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<GameObject, float> sample)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public bool loop { get; } = loop;
    internal Action<GameObject, float> Sample { get; } = sample;

    /// <summary>A flip-book on the object's sprite renderer or UI image.</summary>
    public static AnimationClip Frames(string name, Sprite[] frames, float fps, bool loop = true) =>
        new(name, frames.Length / fps, loop, (go, t) =>
        {
            int i = Math.Clamp((int)(t * fps), 0, frames.Length - 1);
            if (go.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = frames[i];
            else if (go.GetComponent<Image>() is { } img) img.sprite = frames[i];
        });
}
